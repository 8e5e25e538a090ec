using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Meshes;

/// <summary>
/// A drawn profile photo in the camera's pixel order (the upright picture turned a quarter turn):
/// skin up to a front edge through the eight landmarks, red lips, and a millimetre ruler.
/// </summary>
internal static class SyntheticProfile
{
    /// <summary>The landmarks the re-edit scene falls back on, in panel units.</summary>
    public static readonly Vector3[] Landmarks =
    [
        new(321.53f, 63.2f, 0), new(231.47f, -112.18f, 0), new(257.54f, -176.17f, 0), new(221.2f, -194.34f, 0),
        new(252.8f, -218.83f, 0), new(237f, -227.52f, 0), new(215.67f, -268.6f, 0), new(182.49f, -331.8f, 0),
    ];

    /// <summary>Upright size: 5.6 × 6.45 mesh units at 200 pixels a unit.</summary>
    public const int UprightWidth = 1120;
    public const int UprightHeight = 1290;

    /// <summary>The ruler's top edge, in upright photo pixels (clear of the cards laid over the photo's corners).</summary>
    public const float RulerTop = 700;

    public static readonly SKColor Skin = new(0xE9, 0xBE, 0x9E);
    public static readonly SKColor Lip = new(0xB8, 0x3A, 0x48);
    public static readonly SKColor Paper = SKColors.White;

    /// <summary>A landmark in upright photo pixels (y down).</summary>
    public static Vector2 ToPhoto(Vector3 panel)
    {
        var mesh = ProfileLayout.PanelToMesh(new Vector2(panel.X, panel.Y));
        var world = mesh + new Vector2(ProfileLayout.ProfileMeshOrigin.X, ProfileLayout.ProfileMeshOrigin.Y);
        var min = ProfileLayout.PhotoCentre - ProfileLayout.PhotoSize / 2;
        return new Vector2((world.X - min.X) / ProfileLayout.PhotoSize.X * UprightWidth,
            (min.Y + ProfileLayout.PhotoSize.Y - world.Y) / ProfileLayout.PhotoSize.Y * UprightHeight);
    }

    /// <summary>The photo as the camera delivers it, with a ruler of <paramref name="pixelsPerMm"/> photo pixels.</summary>
    public static Texture2D Make(Vector3[] landmarks, float pixelsPerMm = 8f)
    {
        using var upright = SKSurface.Create(new SKImageInfo(UprightWidth, UprightHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = upright.Canvas;
        c.Clear(Paper);
        var points = landmarks.Select(ToPhoto).ToArray();
        using (var face = new SKPath())
        {
            face.MoveTo(0, 0);
            face.LineTo(points[0].X, 0);
            foreach (var p in points)
                face.LineTo(p.X, p.Y);
            face.LineTo(points[^1].X, UprightHeight);
            face.LineTo(0, UprightHeight);
            face.Close();
            using var paint = new SKPaint { Color = Skin, IsAntialias = true };
            c.DrawPath(face, paint);
        }
        using (var lips = new SKPath())
        {
            // From the subnasale's height down to the sulcus, a band along the front edge.
            lips.MoveTo(points[1].X - 60, points[2].Y - 20);
            for (var i = 2; i <= 5; i++)
                lips.LineTo(points[i].X, points[i].Y);
            lips.LineTo(points[5].X - 70, points[5].Y + 10);
            lips.Close();
            using var paint = new SKPaint { Color = Lip, IsAntialias = true };
            c.DrawPath(lips, paint);
        }
        DrawRuler(c, pixelsPerMm);

        // Turn a quarter turn anticlockwise: the camera's rows run down the upright picture.
        var turned = new Texture2D(UprightHeight, UprightWidth);
        using var image = upright.Snapshot();
        using (var canvas = new SKCanvas(turned.Bitmap))
        {
            canvas.Translate(0, UprightWidth);
            canvas.RotateDegrees(-90);
            canvas.DrawImage(image, 0, 0);
        }
        turned.Apply();
        return turned;
    }

    private static void DrawRuler(SKCanvas c, float pixelsPerMm)
    {
        var left = 60f;
        var top = RulerTop;
        using var band = new SKPaint { Color = new SKColor(0xFA, 0xF3, 0xD8) };
        c.DrawRect(left - 10, top - 10, pixelsPerMm * 50 + 20, 70, band);
        using var tick = new SKPaint { Color = SKColors.Black, StrokeWidth = 1.5f, IsAntialias = true };
        for (var mm = 0; mm <= 50; mm++)
        {
            var x = left + mm * pixelsPerMm;
            var length = mm % 10 == 0 ? 40 : mm % 5 == 0 ? 28 : 18;
            c.DrawLine(x, top, x, top + length, tick);
        }
    }
}
