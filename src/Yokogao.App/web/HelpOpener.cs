using Yokogao.Platform.Core;

namespace Yokogao.App.Web;

/// <summary>
/// Opens a help page over the current scene: loads "WebView" additively and, through a one-shot
/// scene-loaded hand-over, gives it the address. For scenes without a controller of their own
/// that opens help (the settings screen).
/// </summary>
public sealed class HelpOpener : Behaviour
{
    /// <summary>While this says so (the scene is blocked or leaving), nothing opens.</summary>
    public Func<bool>? Blocked;

    public string htmlFilePass = "";

    private Runtime? _runtime;

    public void GoHelp(string URL)
    {
        if (Blocked?.Invoke() == true)
            return;
        htmlFilePass = URL;
        // The hand-over may run after this scene has gone; it keeps the runtime it registered on.
        _runtime = Runtime;
        _runtime.SceneLoaded += HandOver;
        _runtime.LoadScene(HelpHandOver.SceneName, SceneLoadMode.Additive);
    }

    private void HandOver(Scene scene, SceneLoadMode mode)
    {
        HelpHandOver.PassAddress(scene, htmlFilePass);
        _runtime!.SceneLoaded -= HandOver;
    }
}
