using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>Sizes its rectangle to the screen in pixels (the capture scene's canvas does not scale).</summary>
public sealed class bg_blur_capture : Behaviour
{
    public Node? rt;

    protected override void Start() => rt?.Layout?.SetSize(UserInput.ScreenWidth, UserInput.ScreenHeight);
}
