using Yokogao.Platform.Core;

namespace Yokogao.App.Web;

/// <summary>
/// The part of an opener's scene-loaded hand-over that concerns the "WebView" scene: passes the
/// page address to the scene's "WebViewManager".
/// </summary>
public static class HelpHandOver
{
    public const string SceneName = "WebView";

    /// <summary>True when <paramref name="scene"/> is the "WebView" scene and its manager got the address.</summary>
    public static bool PassAddress(Scene scene, string address)
    {
        if (scene.Name != SceneName)
            return false;
        var manager = scene.AllNodes().FirstOrDefault(n => n.Name == "WebViewManager")?.GetComponent<WebViewManager>();
        manager?.SetURI(address);
        return manager is not null;
    }
}
