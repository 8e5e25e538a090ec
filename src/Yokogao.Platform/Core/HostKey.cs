namespace Yokogao.Platform.Core;

public enum HostKey
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    /// <summary>Turns the window a quarter turn (portrait ⇄ landscape).</summary>
    Rotate,
    Up,
    Down,
    Z,
    Y,
    /// <summary>Asks for the list of keys: F1, or "?" (Shift + the slash key).</summary>
    Help,
    /// <summary>Letters for the editing shortcuts (Ctrl+A, C, V, X); typed letters arrive as text.</summary>
    A,
    C,
    V,
    X,
    PageUp,
    PageDown,
    /// <summary>Ends the program as closing the window does (Ctrl+Q).</summary>
    Quit,
}
