using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Yokogao.Platform.Hosting;

/// <summary>Reads one frame's mouse, keyboard, typed text and dropped files from the window.</summary>
internal static class WindowInputReader
{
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
    ];

    public static HostInput Read()
    {
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        var input = new HostInput { ScreenWidth = width, ScreenHeight = height };

        // Raylib reports the mouse in window units; the app works in the pixels it draws.
        int screenWidth = Raylib.GetScreenWidth();
        int screenHeight = Raylib.GetScreenHeight();
        var position = Raylib.GetWindowPosition();
        input.Window = new Device.WindowPlacement((int)position.X, (int)position.Y, screenWidth, screenHeight, width, height);
        var mouse = Raylib.GetMousePosition();
        input.MouseX = screenWidth > 0 ? mouse.X * width / screenWidth : mouse.X;
        input.MouseY = screenHeight > 0 ? mouse.Y * height / screenHeight : mouse.Y;
        input.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.WheelNotches = Raylib.GetMouseWheelMove();
        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

        // Raylib's queue of key presses keeps a quick tap (down and up within one frame), which
        // comparing key states between frames would miss. For Ctrl+R, Ctrl counts if it was down
        // at any time this frame, as a quick combination can start or end between frames.
        var pressed = new List<KeyboardKey>();
        KeyboardKey key;
        while ((key = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
        {
            pressed.Add(key);
        }

        bool ctrl = input.Ctrl
            || pressed.Contains(KeyboardKey.LeftControl) || pressed.Contains(KeyboardKey.RightControl)
            || Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl);
        foreach (KeyboardKey down in pressed)
        {
            HostKey? hostKey = down == KeyboardKey.R && ctrl ? HostKey.Rotate : Map(down);
            if (hostKey is HostKey k && !input.KeysPressed.Contains(k))
            {
                input.KeysPressed.Add(k);
            }
        }

        foreach (var (mapped, hostKey, repeats) in KeyMap)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(mapped) && !input.KeysPressed.Contains(hostKey))
            {
                input.KeysPressed.Add(hostKey);
            }
        }

        input.TypedText = ReadTypedText();
        ReadDroppedFiles(input.DroppedFiles);
        return input;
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
