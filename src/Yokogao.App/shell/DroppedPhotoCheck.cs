using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Shell;

/// <summary>
/// Files dropped on the window, checked on a worker (a photo takes a moment to decode): the first
/// that decodes as a picture is given on the frame thread, else the names of what is not one. One
/// check at a time; files dropped during one are not looked at.
/// </summary>
internal sealed class DroppedPhotoCheck
{
    public const string CheckingText = "ドロップされたファイルを確かめています…";

    /// <summary>What the page says when none of the files dropped is a picture.</summary>
    public static string RefusedText(string files) => "画像として読めないファイルです: " + files;

    /// <summary>A check is under way.</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// Starts checking the files dropped this frame; false when there are none (or a check is
    /// under way). <paramref name="taken"/> gets the picture's path, <paramref name="refused"/>
    /// the names of the files when none is a picture; neither comes once <paramref name="owner"/> is gone.
    /// </summary>
    public bool Check(Component owner, Action<string> taken, Action<string> refused)
    {
        var dropped = owner.Runtime.Input.DroppedFiles;
        if (Busy || dropped.Count == 0)
            return false;
        var paths = dropped.ToArray();
        var names = string.Join("、", paths.Select(Path.GetFileName));
        Busy = true;
        owner.Runtime.Services.Dispatcher.Run(() => Array.Find(paths, IsPicture), picture =>
        {
            Busy = false;
            if (owner.IsDestroyed)
                return;
            if (picture is null)
                refused(names);
            else
                taken(picture);
        }, e =>
        {
            Busy = false;
            if (owner.IsDestroyed)
                return;
            owner.Runtime.LogWarning(nameof(DroppedPhotoCheck), "dropped files not checked: " + e.Message);
            refused(names);
        });
        return true;
    }

    private static bool IsPicture(string path)
    {
        using var probe = Texture2D.Load(path);
        return probe is not null;
    }
}
