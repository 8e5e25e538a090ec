using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Library;

/// <summary>Loading a record's pictures for the viewer, each decoded at the size it is shown.</summary>
internal static class RecordPictures
{
    /// <summary>Starts decoding a picture file to fit a box of pixels (0 on a side: no limit).</summary>
    public static ImageRequest Load(FrameDispatcher dispatcher, string path, (int Width, int Height) box) =>
        ImageRequest.Load(new Uri(Path.GetFullPath(path)).AbsoluteUri, box.Width, box.Height, dispatcher);

    /// <summary>
    /// A holder's size in screen pixels when its object is drawn at <paramref name="scale"/>
    /// canvas units per unit, so a picture is decoded at the size it is shown, never larger.
    /// </summary>
    public static (int Width, int Height) ShownSize(Photo_View? view, float scale)
    {
        if (view is null)
            return (0, 0);
        var size = view.Node.Layout?.Size ?? default;
        scale *= view.Node.GetComponentInParent<Yokogao.Platform.Ui.Canvas>()?.ScaleFactor ?? 1f;
        return ((int)MathF.Ceiling(size.X * scale), (int)MathF.Ceiling(size.Y * scale));
    }

    /// <summary>Shows a finished load in a holder, or the holder's placeholder when it gave no picture.</summary>
    public static Texture2D? Show(Photo_View? view, ImageRequest request) => Show(view, request.Texture);

    /// <summary>Shows a decoded picture in a holder, or the holder's placeholder when there is none (or it is cut short).</summary>
    public static Texture2D? Show(Photo_View? view, Texture2D? texture)
    {
        // A file cut short decodes with a blank part; show it as unreadable rather than half a picture.
        if (texture is { IsPartial: true })
        {
            texture.Dispose();
            texture = null;
        }
        if (texture is null)
            view?.Set_Unreadable();
        else
            view?.Set_Texture(texture);
        return texture;
    }

    /// <summary>Releases pictures that were loaded for a tile that no longer wants them.</summary>
    public static void Discard(params ImageRequest?[] requests)
    {
        foreach (var r in requests)
        {
            if (r is null)
                continue;
            if (r.IsDone)
                r.Texture?.Dispose();
            else
                r.Abandon();
        }
    }
}
