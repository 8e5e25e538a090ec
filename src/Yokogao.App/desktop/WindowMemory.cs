using System.Globalization;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Desktop;

/// <summary>The window's place and size between runs, in the settings store as "x,y,width,height".</summary>
internal static class WindowMemory
{
    public const string Key = "Window_Placement";

    /// <summary>Smaller than this is no window anyone meant to keep.</summary>
    private const int MinimumSide = 120;

    public static WindowRect? Read(SettingsStore settings)
    {
        var parts = settings.GetString(Key).Split(',');
        if (parts.Length != 4)
            return null;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]))
                return null;
        }
        return n[2] >= MinimumSide && n[3] >= MinimumSide ? new WindowRect(n[0], n[1], n[2], n[3]) : null;
    }

    public static void Write(SettingsStore settings, WindowRect rect) =>
        settings.SetString(Key, string.Create(CultureInfo.InvariantCulture, $"{rect.X},{rect.Y},{rect.Width},{rect.Height}"));
}
