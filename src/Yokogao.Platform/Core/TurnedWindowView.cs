namespace Yokogao.Platform.Core;

/// <summary>How a desktop host shows the app's screen in a window turned to landscape.</summary>
public enum TurnedWindowView
{
    /// <summary>The screen turns with the window: the app lays itself out in landscape.</summary>
    ScreenTurns,

    /// <summary>The screen stays portrait and is drawn upright, whole, between bars.</summary>
    PortraitUpright,

    /// <summary>
    /// The screen stays portrait and is drawn a quarter turn anticlockwise, filling the window,
    /// as a phone held sideways shows it: a layout made for a sideways device reads upright.
    /// </summary>
    PortraitSideways,
}
