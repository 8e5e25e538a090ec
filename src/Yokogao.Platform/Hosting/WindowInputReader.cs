using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Reads one frame's mouse, keyboard, typed text and dropped files from the window. Every button
/// press and release arrives, in order, even two in one frame: from the display's raw button
/// events where there are (X11), else from the button's state. Keys and typed characters come
/// from the window's own queues, which keep every press.
/// </summary>
internal sealed class WindowInputReader : IDisposable
{
    // After this many frames of disagreement with the window's own button state, trust the state
    // (a release outside our view, a raw event that never came).
    private const int ResyncFrames = 3;

    private readonly IRawButtonSource? _raw;
    private readonly List<RawButtonEvent> _events = new();

    // What a frame's queued keys and text are gathered in, reused from frame to frame.
    private readonly List<KeyboardKey> _pressed = new();
    private readonly List<HostKey> _repeated = new();
    private readonly StringBuilder _typed = new();
    private bool _held;
    private int _disagreeing;

    public WindowInputReader(Action<string> log)
    {
        _raw = RawButtonSource.Open(log);
        log(_raw is null ? "window: reading the mouse button's state per frame" : "window: reading every mouse button event");
    }

    public void Dispose() => _raw?.Dispose();

    // Editing keys also repeat while held, as they do in any text field; the others fire once.
    private static readonly (KeyboardKey Key, HostKey HostKey, bool Repeats)[] KeyMap =
    [
        (KeyboardKey.Escape, HostKey.Escape, false),
        (KeyboardKey.Enter, HostKey.Enter, false),
        (KeyboardKey.KpEnter, HostKey.Enter, false),
        (KeyboardKey.Backspace, HostKey.Backspace, true),
        (KeyboardKey.Delete, HostKey.Delete, true),
        (KeyboardKey.Left, HostKey.Left, true),
        (KeyboardKey.Right, HostKey.Right, true),
        (KeyboardKey.Home, HostKey.Home, false),
        (KeyboardKey.End, HostKey.End, false),
        (KeyboardKey.Tab, HostKey.Tab, false),
        (KeyboardKey.F2, HostKey.Rotate, false),
        (KeyboardKey.Up, HostKey.Up, true),
        (KeyboardKey.Down, HostKey.Down, true),
        (KeyboardKey.Z, HostKey.Z, true),
        (KeyboardKey.Y, HostKey.Y, true),
        (KeyboardKey.F1, HostKey.Help, false),
        (KeyboardKey.A, HostKey.A, false),
        (KeyboardKey.C, HostKey.C, false),
        (KeyboardKey.V, HostKey.V, false),
        (KeyboardKey.X, HostKey.X, false),
        (KeyboardKey.PageUp, HostKey.PageUp, true),
        (KeyboardKey.PageDown, HostKey.PageDown, true),
    ];

    private long? _handle;

    // On Linux the X11 window id, which a web view's window is made transient for.
    private unsafe long WindowHandle() => _handle ??= (long)(nint)Raylib.GetWindowHandle();

    public HostInput Read()
    {
        // Raw button events can be ahead of what the window library has polled (the pointer's move
        // to where a click lands, for one): when some came, poll once more so that the pointer's
        // place and state are as new as the events. What that poll would reset is taken first.
        _events.Clear();
        _raw?.Drain(_events);
        var pressed = _pressed;
        var repeated = _repeated;
        var typed = _typed;
        pressed.Clear();
        repeated.Clear();
        typed.Clear();
        var wheel = TakeQueued(pressed, repeated, typed);
        if (_events.Count > 0)
        {
            Raylib.PollInputEvents();
            wheel += TakeQueued(pressed, repeated, typed);
        }

        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        var input = new HostInput { ScreenWidth = width, ScreenHeight = height };

        // Raylib reports the mouse in window units; the app works in the pixels it draws.
        int screenWidth = Raylib.GetScreenWidth();
        int screenHeight = Raylib.GetScreenHeight();
        var position = Raylib.GetWindowPosition();
        input.Window = new WindowPlacement((int)position.X, (int)position.Y, screenWidth, screenHeight, width, height, WindowHandle());
        var mouse = Raylib.GetMousePosition();
        input.MouseX = screenWidth > 0 ? mouse.X * width / screenWidth : mouse.X;
        input.MouseY = screenHeight > 0 ? mouse.Y * height / screenHeight : mouse.Y;
        var stateDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.WheelNotches = wheel;
        if (_raw is null)
        {
            input.LeftButton = stateDown;
        }
        else
        {
            ReadButtonEvents(input, stateDown);
        }
        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // As Ctrl below: Alt counts if it was down at any time this frame (a quick Alt + arrow).
        input.Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || pressed.Contains(KeyboardKey.LeftAlt) || pressed.Contains(KeyboardKey.RightAlt)
            || Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt);
        foreach (var (mapped, hostKey, _) in KeyMap)
        {
            if (Raylib.IsKeyDown(mapped) && !input.KeysHeld.Contains(hostKey))
                input.KeysHeld.Add(hostKey);
        }

        // For Ctrl+R, Ctrl counts if it was down at any time this frame, as a quick combination
        // can start or end between frames.
        bool ctrl = input.Ctrl
            || pressed.Contains(KeyboardKey.LeftControl) || pressed.Contains(KeyboardKey.RightControl)
            || Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl);
        // The same for the modifiers the app reads with a key (Ctrl+Z, Ctrl+Shift+Z, Shift+Tab).
        input.Ctrl = ctrl;
        input.Shift = input.Shift
            || pressed.Contains(KeyboardKey.LeftShift) || pressed.Contains(KeyboardKey.RightShift)
            || Raylib.IsKeyReleased(KeyboardKey.LeftShift) || Raylib.IsKeyReleased(KeyboardKey.RightShift);
        foreach (KeyboardKey down in pressed)
        {
            HostKey? hostKey = down == KeyboardKey.R && ctrl ? HostKey.Rotate
                : down == KeyboardKey.Q && ctrl ? HostKey.Quit
                : down == KeyboardKey.Slash && input.Shift ? HostKey.Help
                : Map(down);
            if (hostKey is HostKey k && !input.KeysPressed.Contains(k))
            {
                input.KeysPressed.Add(k);
            }
        }

        foreach (var hostKey in repeated)
        {
            if (!input.KeysPressed.Contains(hostKey))
            {
                input.KeysPressed.Add(hostKey);
                input.KeysRepeated.Add(hostKey);
            }
        }

        input.TypedText = typed.ToString();
        ReadDroppedFiles(input.DroppedFiles);
        return input;
    }

    /// <summary>
    /// Takes what the window library queued in its last poll: key presses (its queue keeps a
    /// quick tap, down and up within one frame), editing keys' repeats, typed characters; returns
    /// the wheel's notches.
    /// </summary>
    private static float TakeQueued(List<KeyboardKey> pressed, List<HostKey> repeated, StringBuilder typed)
    {
        KeyboardKey key;
        while ((key = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
        {
            pressed.Add(key);
        }

        foreach (var (mapped, hostKey, repeats) in KeyMap)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(mapped))
            {
                repeated.Add(hostKey);
            }
        }

        typed.Append(ReadTypedText());
        return Raylib.GetMouseWheelMove();
    }

    private void ReadButtonEvents(HostInput input, bool stateDown)
    {
        // Raw events are the whole display's: a press counts when the pointer is over our window.
        var over = Raylib.IsCursorOnScreen();
        var notches = 0;
        var leftEvents = 0;
        foreach (var e in _events)
        {
            switch (e.Button)
            {
                case 1 when e.Down && !_held && over:
                case 1 when !e.Down && _held:
                    _held = e.Down;
                    input.LeftButtonChanges.Add(e.Down);
                    leftEvents++;
                    break;
                case 4 when e.Down && over:
                    notches++;
                    break;
                case 5 when e.Down && over:
                    notches--;
                    break;
            }
        }
        if (notches != 0)
        {
            // The window keeps only the last notch of a frame; the events count them all.
            input.WheelNotches = notches;
        }

        _disagreeing = leftEvents == 0 && _held != stateDown ? _disagreeing + 1 : 0;
        if (_disagreeing >= ResyncFrames)
        {
            _held = stateDown;
            input.LeftButtonChanges.Add(stateDown);
            _disagreeing = 0;
        }
        input.LeftButton = _held;
    }

    internal static HostKey? Map(KeyboardKey key)
    {
        foreach (var (mapped, hostKey, _) in KeyMap)
        {
            if (mapped == key)
            {
                return hostKey;
            }
        }

        return null;
    }

    // Characters arrive already composed (an input method's commit comes as its characters).
    private static string ReadTypedText()
    {
        StringBuilder? text = null;
        int codePoint;
        while ((codePoint = Raylib.GetCharPressed()) != 0)
        {
            if (IsTypedCharacter(codePoint))
            {
                (text ??= new StringBuilder()).Append(char.ConvertFromUtf32(codePoint));
            }
        }

        return text?.ToString() ?? "";
    }

    internal static bool IsTypedCharacter(int codePoint) =>
        codePoint >= 0x20
        && codePoint != 0x7F
        && !(codePoint >= 0x80 && codePoint < 0xA0)
        && !(codePoint >= 0xD800 && codePoint <= 0xDFFF)
        && codePoint <= 0x10FFFF;

    private static unsafe void ReadDroppedFiles(List<string> into)
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }

        FilePathList files = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < files.Count; i++)
            {
                string? path = Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]);
                if (!string.IsNullOrEmpty(path))
                {
                    into.Add(path);
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }
}
