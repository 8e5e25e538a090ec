using Raylib_cs;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;

namespace Yokogao.Platform.Hosting;

/// <summary>The window's clipboard, shared with the other programs on the desktop (read and written on the frame loop).</summary>
public sealed class WindowClipboard : Clipboard
{
    public override string Text
    {
        get
        {
            if (!Raylib.IsWindowReady())
                return base.Text;
            return Raylib.GetClipboardText_() ?? "";
        }
        set
        {
            base.Text = value;
            if (Raylib.IsWindowReady())
                Raylib.SetClipboardText(value ?? "");
        }
    }
}
