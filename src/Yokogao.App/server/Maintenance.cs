using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>The maintenance notice: its start, end and message as the server sent them. There is no way on from here.</summary>
public sealed class Maintenance : Behaviour
{
    public Fade? fade;
    public bool STOP = true;
    public bool END;
    public Text? Time1;
    public Text? Time2;
    public Text? Mes;

    /// <summary>Shows the texts exactly as they came; nothing parses the start or the end.</summary>
    public void SetTime(string t1, string t2, string t3)
    {
        if (Time1 is not null)
            Time1.Content = "開始\u3000" + t1;
        if (Time2 is not null)
            Time2.Content = "終了\u3000" + t2;
        if (Mes is not null)
            Mes.Content = t3;
    }

    protected override void Update()
    {
        if (END)
            return;
        if (STOP)
        {
            ControllerGate.Run(ref STOP, END, fade);
            return;
        }
        if (UserInput.ReleasedThisFrame)
            END = true;
    }
}
