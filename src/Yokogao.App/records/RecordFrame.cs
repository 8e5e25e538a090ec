using System.Numerics;
using SkiaSharp;
using Yokogao.App.Geometry;

namespace Yokogao.App.Records;

/// <summary>
/// How a record's three pictures map onto each other and onto the photo area, whatever window
/// they were made in.
/// <para>
/// The after picture ("_B.jpg") and the line layer ("_L.png") cover exactly the photo area of the
/// capture pages (the whole photo, upright) at the photo's own pixel scale: one pixel of the
/// upright photo is one pixel of the picture, scaled up only for a photo under
/// <see cref="MinWidth"/> pixels wide and down only past <see cref="MaxLongSide"/>. The before
/// photo ("_A.jpg") keeps the camera's pixel order; turned a quarter turn counter-clockwise
/// (upright) it lies on the after picture pixel for pixel.
/// </para>
/// <para>
/// Records saved by earlier versions hold a crop of the screen instead: the width of the camera
/// view (6.48 mesh units across) and a screen-dependent height, centred on the photo area. Their
/// aspect (about 0.81, or 1.30 from windows under 1920 pixels tall) tells them apart from the
/// photo area's (0.868), so readers find the photo area in them from their size alone.
/// </para>
/// </summary>
internal static class RecordFrame
{
    public const int MinWidth = 1080;
    public const int MaxLongSide = 4096;

    /// <summary>The photo area's width : height (5.6 × 6.45 mesh units).</summary>
    public static float PhotoAspect => ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y;

    /// <summary>Mesh units across an older screen crop: the camera view's visible width.</summary>
    private const float LegacyUnitsAcross = ProfileLayout.VisibleMeshWidth;

    /// <summary>
    /// The after picture's size for a photo texture in the camera's pixel order (its width runs
    /// down the upright photo); without a photo, the photo area at the smallest width.
    /// </summary>
    public static (int Width, int Height) PictureSize(int textureWidth, int textureHeight)
    {
        float w = textureHeight, h = textureWidth;
        if (w <= 0 || h <= 0)
        {
            w = MinWidth;
            h = MinWidth / PhotoAspect;
        }
        var scale = w < MinWidth ? MinWidth / w : 1f;
        var longSide = MathF.Max(w, h) * scale;
        if (longSide > MaxLongSide)
            scale *= MaxLongSide / longSide;
        // The photo fills the photo area on the pages (every camera source crops it to that shape);
        // the picture keeps the area's shape exactly, so a reader can tell it from an older crop.
        var width = Math.Max(1, (int)MathF.Round(w * scale));
        return (width, Math.Max(1, (int)MathF.Round(width / PhotoAspect)));
    }

    /// <summary>Whether a picture of this size is the photo area itself (and not an older screen crop).</summary>
    public static bool IsPhotoArea(float width, float height) =>
        width > 0 && height > 0 && MathF.Abs(width / height - PhotoAspect) < 0.03f;

    /// <summary>
    /// Where the photo area lies in an after picture or line layer of this size, in the picture's
    /// own pixels (origin top-left). For an older screen crop it may reach past the picture's
    /// edges, where the crop cut it.
    /// </summary>
    public static SKRect PhotoAreaIn(float width, float height)
    {
        if (width <= 0 || height <= 0 || IsPhotoArea(width, height))
            return SKRect.Create(0, 0, Math.Max(0, width), Math.Max(0, height));
        var unit = width / LegacyUnitsAcross;
        var w = ProfileLayout.PhotoSize.X * unit;
        var h = ProfileLayout.PhotoSize.Y * unit;
        return SKRect.Create((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>The largest rectangle of the photo area's shape centred in a box.</summary>
    public static SKRect PhotoRectIn(SKRect box) => Contain(box, PhotoAspect);

    /// <summary>The largest rectangle of an aspect (width : height) centred in a box.</summary>
    public static SKRect Contain(SKRect box, float aspect)
    {
        if (box.Width <= 0 || box.Height <= 0 || aspect <= 0)
            return box;
        var w = box.Width;
        var h = w / aspect;
        if (h > box.Height)
        {
            h = box.Height;
            w = h * aspect;
        }
        return SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
    }

    /// <summary>
    /// Where to draw an after picture or line layer of this size so that its photo area fills
    /// <paramref name="photoRect"/>: itself for a current record, larger and centred for an older
    /// crop (whose overhang the holder clips).
    /// </summary>
    public static SKRect PlaceOver(float width, float height, SKRect photoRect)
    {
        var area = PhotoAreaIn(width, height);
        if (area.Width <= 0 || area.Height <= 0)
            return photoRect;
        var sx = photoRect.Width / area.Width;
        var sy = photoRect.Height / area.Height;
        return SKRect.Create(photoRect.Left - area.Left * sx, photoRect.Top - area.Top * sy, width * sx, height * sy);
    }

    /// <summary>The photo area in mesh (world) units: its centre and size.</summary>
    public static (Vector2 Centre, Vector2 Size) PhotoAreaInWorld => (ProfileLayout.PhotoCentre, ProfileLayout.PhotoSize);
}
