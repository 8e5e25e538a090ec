using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>The error notice: its headline and message; once ready, a touch starts the app over at the title.</summary>
public sealed class ERROR_window : Behaviour
{
    public Text? Guide_text;
    public Text? Mes_text;
    public bool BACK_OK;

    public void SetText(string guid, string mes)
    {
        if (Guide_text is not null)
            Guide_text.Content = guid;
        if (Mes_text is not null)
            Mes_text.Content = mes;
    }

    /// <summary>Lets a touch leave the screen, 0.1 s from now (the scene calls it once it has faded in).</summary>
    public void SetBACK_OK() => CallAfter(0.1f, SetFLAG);

    public void SetFLAG() => BACK_OK = true;

    protected override void Update()
    {
        if (BACK_OK && UserInput.ReleasedThisFrame)
        {
            BACK_OK = false;
            Runtime.LoadScene("Title");
        }
    }
}
