using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>A screen's way back: fades to <see cref="Target"/> once, after the scene's fade-in allows it.</summary>
public sealed class ReturnControl : Behaviour
{
    public Fade? fade;
    public string Target = "Menu";
    public bool STOP = true;
    public bool END;

    protected override void Update() => ControllerGate.Run(ref STOP, END, fade);

    public void Go()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start(Target);
        END = true;
    }
}
