namespace Yokogao.Platform.Core;

/// <summary>Where this frame's two touches come from on a desktop: real (or scripted) fingers, the wheel, or Ctrl + left drag.</summary>
public enum EmulatedPinch
{
    None,
    Wheel,
    CtrlDrag,
}
