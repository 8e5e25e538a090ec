/*
 * Builds a test photo and its ground truth from one integer seed. Make retries TryMake with fresh
 * random streams until an attempt fits the photo. TryMake draws an outline in millimetres, maps it
 * to pixels, and takes the landmarks from that curve before painting backdrop, head and ruler and
 * passing the bitmap through noise, blur and JPEG. The steps share a single Random, so the order
 * and number of draws are part of what a seed means. The finished bitmap passes to the caller
 * inside SyntheticPhoto, which disposes it.
 */
using System.Numerics;
using SkiaSharp;

namespace Yokogao.App.Detection;

/// <summary>A drawn profile photo with what it was drawn from.</summary>
/// <param name="Bitmap">The upright photo (the caller owns it).</param>
/// <param name="Landmarks">The eight landmarks of the drawn outline, in photo pixels.</param>
/// <param name="PixelsPerMm">The drawing's scale.</param>
/// <param name="RulerTilt">The ruler's slope, degrees, positive rising to the right.</param>
/// <param name="Description">The case's settings, for reports.</param>
internal sealed record SyntheticPhoto(SKBitmap Bitmap, Vector2[] Landmarks, double PixelsPerMm, double RulerTilt, bool FacesRight, string Description) : IDisposable
{
    public void Dispose() => Bitmap.Dispose();
}

/// <summary>
/// Draws profile photos of known geometry from a seed, for measuring the finders: varied nose, lip
/// and chin shapes, skin tones, backdrops (plain, graded, lightly textured), light, hair, noise, blur
/// and JPEG quality, scales of 5 to 15 pixels a millimetre, head tilts up to ±10°, either facing
/// direction, and a millimetre ruler at varied places. The landmarks are those of the outline as
/// drawn: the same definitions applied to the exact curve, before any pixel is made.
/// </summary>
internal static class SyntheticProfilePhoto
{
    /// <summary>
    /// The photo size in pixels. Placement, mirroring, the margin tests and the ruler's room are
    /// worked out from these two, so changing them changes which attempts are accepted.
    /// </summary>
    public const int Width = 1200;
    public const int Height = 1382;

    /// <summary>
    /// The loop has no limit: it ends only when an attempt is accepted, so the ranges in TryMake
    /// must leave a fair share of outlines that fit. The typeface is used for the ruler's digits
    /// alone. With withFace false the outline is still computed, since the ruler is placed by it,
    /// but the result carries no landmarks.
    /// </summary>
    public static SyntheticPhoto Make(int seed, SKTypeface? typeface = null, bool withRuler = true, bool withFace = true)
    {
        for (var attempt = 0; ; attempt++)
        {
            // Each attempt gets its own stream, so a rejected one leaves nothing behind: seed 1
            // starts at 7919 and retries with 7920, 7921 and so on. The wide factor keeps the
            // retries of neighbouring seeds apart.
            var made = TryMake(new Random(seed * 7919 + attempt), typeface, withRuler, withFace, seed);
            if (made is not null)
                return made;
        }
    }

    /// <summary>
    /// Takes exactly one draw per call, so adding, removing or reordering calls shifts every later
    /// value of the same seed.
    /// </summary>
    private static float U(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>
    /// Returns null when the locator fails, a landmark comes too near the border, or the ruler has
    /// no room. These tests come before the bitmap is created, so a rejected attempt has nothing to
    /// dispose.
    /// </summary>
    private static SyntheticPhoto? TryMake(Random rnd, SKTypeface? typeface, bool withRuler, bool withFace, int seed)
    {
        // Scale, tilt, direction and outline are drawn first, before anything that depends on
        // withRuler or withFace. Those switches therefore leave an attempt's geometry alone,
        // though they do change later draws such as colours or noise.
        var ppm = U(rnd, 5, 15);
        var tilt = U(rnd, -10, 10);
        var facesRight = rnd.Next(2) == 0;

        // The outline in millimetres, nose tip at the origin, x forward, y down.
        var nose = U(rnd, 13, 20);
        var nasion = new Vector2(-nose - U(rnd, 0, 4), -U(rnd, 30, 40));
        var tip = Vector2.Zero;
        var hump = U(rnd, -1, 2);
        // Below the nose each point is an offset from one above it, so changing one range moves
        // all that follows. Added up, tc.Y lies between 50 and 71.5 mm, which bounds the height
        // the placement below has to fit.
        var sn = new Vector2(-U(rnd, 11, 16), U(rnd, 8, 12));
        var col = new Vector2(sn.X * U(rnd, 0.35f, 0.55f), sn.Y * U(rnd, 0.6f, 0.85f));
        var tul = new Vector2(sn.X + U(rnd, 2.5f, 6.5f), sn.Y + U(rnd, 11, 15));
        var aPoint = new Vector2((sn.X + tul.X) / 2 - U(rnd, 0, 1.5f), (sn.Y + tul.Y) / 2);
        var sto = new Vector2(tul.X - U(rnd, 3, 5.5f), tul.Y + U(rnd, 5, 7));
        var tll = new Vector2(sto.X + U(rnd, 2.5f, 5.5f), sto.Y + U(rnd, 5, 7.5f));
        var sb = new Vector2(tll.X - U(rnd, 4.5f, 8), tll.Y + U(rnd, 10, 14));
        var tc = new Vector2(sb.X + U(rnd, 3, 7), sb.Y + U(rnd, 11, 16));
        // Ordered from forehead to neck; the landmark indices, the lip and the closing of the head
        // path rely on that direction. The last point lies at least 310 mm below the nose tip,
        // 1550 px even at 5 px/mm, so the neck leaves through the bottom border instead of ending
        // in view.
        var control = new List<Vector2>
        {
            new(nasion.X + 2, nasion.Y - 60), new(nasion.X + U(rnd, 1, 5), nasion.Y - 30), new(nasion.X + 2.5f, nasion.Y - 10), nasion,
            Vector2.Lerp(nasion, tip, 0.5f) + new Vector2(hump + 1.5f, 0), new(-1.2f, -4.5f), tip, new(-1.8f, 3.8f), col, sn, aPoint, tul,
            new(tul.X - 1.2f, tul.Y + 3.2f), sto, new(sto.X + 1.6f, sto.Y + 2.2f), tll, new(tll.X - 2.2f, tll.Y + 4.5f), sb,
            new(tc.X - 1.5f, tc.Y - 6), tc, new(tc.X - 4.5f, tc.Y + 7.5f), new(tc.X - 15, tc.Y + 13), new(tc.X - 32, tc.Y + U(rnd, 16, 24)),
            new(tc.X - 36, tc.Y + 60), new(tc.X - 38, tc.Y + 260),
        };
        var curve = CatmullRom(control, 24);

        // The drawing: mm about the nose tip, turned by the tilt, scaled, placed, mirrored if facing left.
        var room = 45f; // mm of backdrop ahead of the nose
        // At 5 px/mm the nose can stand as far right as 1200 - 45 * 5 = 975, at 15 px/mm as far
        // left as 1200 - 60 * 15 = 300. Mirroring comes later, so this holds for a face looking
        // right.
        var tnX = Width - (room + U(rnd, 0, 15)) * ppm;
        var span = (tc.Y - nasion.Y) * ppm;
        // Starts with room for nasion above, then moves up if tc plus 12 mm would pass the bottom.
        // The bottom wins: with tc at 60 mm and 15 px/mm, tnY becomes 1372 - 72 * 15 = 292. What
        // this pushes out at the top is left to the margin test on the landmarks.
        var tnY = MathF.Max(-nasion.Y * ppm + 10, U(rnd, 0.25f, 0.45f) * Height);
        if (tnY + (tc.Y + 12) * ppm > Height - 10)
            tnY = Height - 10 - (tc.Y + 12) * ppm;
        _ = span;
        var cos = MathF.Cos(tilt * MathF.PI / 180);
        var sin = MathF.Sin(tilt * MathF.PI / 180);
        // Turns about the nose tip, then scales, shifts and mirrors. With y pointing down, a
        // positive tilt lowers the nose side relative to the back of the head; mirroring comes
        // last, so it means the same nod in both directions.
        Vector2 ToPixel(Vector2 mm)
        {
            var q = new Vector2(mm.X * cos - mm.Y * sin, mm.X * sin + mm.Y * cos) * ppm + new Vector2(tnX, tnY);
            return facesRight ? q : new Vector2(Width - q.X, q.Y);
        }

        // The landmarks of the outline as drawn, by the definitions, on the dense curve (10 samples a pixel).
        var pixelCurve = curve.Select(ToPixel).ToArray();
        var exact = Polyline.Resample(pixelCurve, 0.5f);
        // Mirroring swaps the side on which the backdrop lies, so the direction has to be passed
        // for the normals to point out of the face.
        var outward = Polyline.Normals(Polyline.Smooth(exact, 4), facesRight);
        // The locator gets the exact curve with every point flagged true, as none of it was read
        // from pixels. A change to LandmarkLocator therefore moves this truth as well.
        var truthSet = LandmarkLocator.Locate(new ProfileEdge(exact, outward, Enumerable.Repeat(true, exact.Length).ToArray(), facesRight), ppm, null);
        if (truthSet is null)
            return null;
        var truth = truthSet.Points;
        // The lower lip's red ends a little way down from its crest towards the sulcus.
        int Nearest(Vector2 p)
        {
            var best = 0;
            for (var i = 1; i < exact.Length; i++)
                if (Vector2.DistanceSquared(exact[i], p) < Vector2.DistanceSquared(exact[best], p))
                    best = i;
            return best;
        }
        var iTll = Nearest(truth[4]);
        var iSb = Nearest(truth[6]);
        // Replaces the located point by one 22 to 40 % of the way along the curve between its
        // neighbours: with indices 900 and 1000 and a draw of 0.3 it is point 930. DrawHead ends
        // the lip's red at the set's point 5, so this must happen before painting, and the write
        // must reach the set's own array.
        truth[5] = exact[iTll + (int)((iSb - iTll) * U(rnd, 0.22f, 0.4f))];
        // Every landmark must be inside the photo with room around it.
        if (truth.Any(p => p.X < 20 || p.Y < 20 || p.X > Width - 20 || p.Y > Height - 20))
            return null;

        // Placed only after the landmarks have passed the margin test, because the nose and chin
        // positions decide where there is room.
        var ruler = withRuler ? PlaceRuler(rnd, ppm, truth, facesRight) : null;
        if (withRuler && ruler is null)
            return null;

        var skinTones = new[] { new SKColor(0xF1, 0xC8, 0xA8), new SKColor(0xE0, 0xAC, 0x88), new SKColor(0xC6, 0x8E, 0x68), new SKColor(0x9C, 0x6A, 0x48), new SKColor(0x6E, 0x48, 0x32), new SKColor(0x4A, 0x30, 0x22) };
        var skin = skinTones[rnd.Next(skinTones.Length)];
        // The last three tones have a red below 0xA0 and count as dark. They get the pale
        // backdrops and the others the mid to dark ones, so the outline keeps contrast with what
        // lies behind it.
        var dark = skin.Red < 0xA0;
        var backdrops = dark
            ? new[] { new SKColor(0xE8, 0xEA, 0xEC), new SKColor(0xD5, 0xE2, 0xEE), new SKColor(0xF4, 0xF4, 0xF0), new SKColor(0xC8, 0xD8, 0xE8) }
            : new[] { new SKColor(0x5A, 0x78, 0x9A), new SKColor(0x3E, 0x52, 0x66), new SKColor(0xB8, 0xC8, 0xD8), new SKColor(0x6E, 0x86, 0x6E), new SKColor(0x30, 0x30, 0x34) };
        var backdrop = backdrops[rnd.Next(backdrops.Length)];
        var graded = rnd.Next(3);
        var textured = rnd.Next(3) == 0;
        var light = U(rnd, 0.85f, 1.1f);
        var lipRed = U(rnd, 0.12f, 0.35f);
        var hairColours = new[] { new SKColor(0x1E, 0x16, 0x12), new SKColor(0x4A, 0x32, 0x22), new SKColor(0x8A, 0x6A, 0x48), new SKColor(0x9A, 0x9A, 0x98) };
        var hair = hairColours[rnd.Next(hairColours.Length)];
        var noise = U(rnd, 0, 6);
        var blur = U(rnd, 0, 1.4f);
        // The upper bound of Next is exclusive, so the quality runs from 55 to 95.
        var quality = rnd.Next(55, 96);

        // The four-byte format with alpha last is fixed here because AddNoise walks the raw bytes
        // and skips each fourth one.
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using (var paint = new SKPaint())
            {
                var a = Scale(backdrop, light * 1.06f);
                var b = Scale(backdrop, light * 0.88f);
                // A shader takes the place of the paint's colour, so the colour set below shows
                // only in the plain case. The cases also take different numbers of draws: none,
                // one or two.
                paint.Shader = graded switch
                {
                    0 => null,
                    1 => SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width * U(rnd, 0.3f, 1), Height), [a, b], SKShaderTileMode.Clamp),
                    _ => SKShader.CreateRadialGradient(new SKPoint(Width * U(rnd, 0.3f, 0.7f), Height * U(rnd, 0.3f, 0.7f)), Height * 0.8f, [a, b], SKShaderTileMode.Clamp),
                };
                paint.Color = Scale(backdrop, light);
                canvas.DrawRect(0, 0, Width, Height, paint);
            }
            // Painted before the head, so the specks stay on the backdrop and leave the skin
            // alone. Their alpha of 6 to 15 out of 255 keeps them faint.
            if (textured)
            {
                using var speck = new SKPaint { IsAntialias = true };
                for (var i = 0; i < 1500; i++)
                {
                    var v = (byte)rnd.Next(0, 2) == 0 ? SKColors.White : SKColors.Black;
                    speck.Color = v.WithAlpha((byte)rnd.Next(6, 16));
                    canvas.DrawCircle(U(rnd, 0, Width), U(rnd, 0, Height), U(rnd, 3, 14), speck);
                }
            }

            if (withFace)
                DrawHead(canvas, rnd, curve, ToPixel, ppm, skin, hair, lipRed, light, truthSet, facesRight, sto, tc, nasion);

            // Drawn after the head, so the ruler lies on top where the two overlap.
            if (ruler is { } r)
                DrawRuler(canvas, typeface, ppm, r.Left, r.Top, r.Tilt);
        }
        var rulerTiltValue = ruler?.Tilt ?? 0.0;

        // The camera: noise, blur, JPEG.
        AddNoise(bitmap, rnd, noise);
        // Blur hands back the same bitmap when there is next to nothing to blur, hence the
        // reference check before disposing, which keeps one bitmap from being disposed twice. Jpeg
        // decodes into a new bitmap, so both earlier ones can go.
        var blurred = Blur(bitmap, blur);
        var final = Jpeg(blurred, quality);
        if (!ReferenceEquals(blurred, bitmap))
            blurred.Dispose();
        bitmap.Dispose();
        var description = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "seed {0}: {1:0.0} px/mm, tilt {2:0.0}°, {3}, skin #{4:X2}{5:X2}{6:X2}, backdrop {7}{8}, noise {9:0.0}, blur {10:0.0}, JPEG {11}, ruler {12:0.0}°",
            seed, ppm, tilt, facesRight ? "right" : "left", skin.Red, skin.Green, skin.Blue, graded switch { 0 => "plain", 1 => "linear", _ => "radial" }, textured ? " textured" : "", noise, blur, quality, rulerTiltValue);
        return new SyntheticPhoto(final, withFace ? truth : [], ppm, rulerTiltValue, facesRight, description);
    }

    /// <summary>
    /// Clamps before the cast, because a bright tone can overshoot: red 0xF1 is 241, and 241 * 1.1
    /// * 1.08 is about 286, which becomes 255. The result is opaque whatever alpha came in.
    /// </summary>
    private static SKColor Scale(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255));

    /// <summary>
    /// Mixes two kinds of coordinates: curve, sto, tc and nasion are millimetres and must go
    /// through toPixel, while the landmarks in truth are already photo pixels and must not.
    /// </summary>
    private static void DrawHead(SKCanvas canvas, Random rnd, List<Vector2> curve, Func<Vector2, Vector2> toPixel, float ppm, SKColor skin, SKColor hair,
        float lipRed, float light, LandmarkSet truth, bool facesRight, Vector2 sto, Vector2 tc, Vector2 nasion)
    {
        SKPoint P(Vector2 mm)
        {
            var q = toPixel(mm);
            return new SKPoint(q.X, q.Y);
        }
        // The head: the profile, then round the back of the skull and down the nape.
        using var head = new SKPath();
        head.MoveTo(P(curve[0]));
        foreach (var c in curve.Skip(1))
            head.LineTo(P(c));
        // Continues from the curve's last point at the neck, up the back and over the skull to
        // just above the forehead, so that closing the path adds only a short edge there.
        var back = new[]
        {
            new Vector2(tc.X - 110, tc.Y + 260), new Vector2(tc.X - 125, tc.Y + 40), new Vector2(-150, -10), new Vector2(-175, -60),
            new Vector2(-150, -150), new Vector2(-80, -175), new Vector2(curve[0].X, curve[0].Y - 20),
        };
        foreach (var c in CatmullRom(back.ToList(), 16))
            head.LineTo(P(c));
        head.Close();
        using (var paint = new SKPaint { IsAntialias = true })
        {
            // The gradient's ends go through the same mapping as the head, so the shading turns
            // and mirrors with it.
            var front = P(new Vector2(10, 0));
            var rear = P(new Vector2(-90, 10));
            paint.Shader = SKShader.CreateLinearGradient(front, rear, [Scale(skin, light * 1.08f), Scale(skin, light * 0.9f)], SKShaderTileMode.Clamp);
            canvas.DrawPath(head, paint);
        }

        // Lips, mouth, eye and brow are clipped to the head, so they cannot alter the outline that
        // the truth was taken from. The clip has to be lifted before the hair, which reaches
        // outside the head.
        canvas.Save();
        canvas.ClipPath(head, antialias: true);
        // The lips: red from above the upper lip's crest down to the lower lip's vermilion border.
        var exact = truth.Points;
        var pix = curve.Select(toPixel).ToArray();
        int Index(Vector2 p)
        {
            var best = 0;
            for (var i = 1; i < pix.Length; i++)
                if (Vector2.DistanceSquared(pix[i], p) < Vector2.DistanceSquared(pix[best], p))
                    best = i;
            return best;
        }
        // The landmarks come from a resampled curve and this blend of two need not lie on any, so
        // both ends are snapped to the nearest point of pix. The range must not be empty, as its
        // last element is overwritten below.
        var from = Index(Vector2.Lerp(exact[1], exact[2], 0.6f));
        var to = Index(exact[5]);
        var edge = new List<Vector2>();
        for (var i = from; i <= to; i++)
            edge.Add(pix[i]);
        // Ends exactly at the vermilion border, cut square to the edge.
        edge[^1] = exact[5];
        var outward = Polyline.Normals(Polyline.Smooth(edge, 3), facesRight);
        using var lip = new SKPath();
        lip.MoveTo(edge[0].X, edge[0].Y);
        foreach (var e in edge.Skip(1))
            lip.LineTo(e.X, e.Y);
        // The lip is a band 7 mm deep: down along the edge, then back up along the same points
        // moved inwards against their normals.
        var depth = 7 * ppm;
        for (var i = edge.Count - 1; i >= 0; i--)
        {
            var q = edge[i] - outward[i] * depth;
            lip.LineTo(q.X, q.Y);
        }
        lip.Close();
        // Reddens the skin by raising red and lowering green and blue. With lipRed 0.3, the tone
        // 224, 172, 136 becomes 244, 120, 107. Only red can grow past 255, so only red is clamped.
        var lipColour = new SKColor((byte)Math.Clamp(skin.Red * (1 + lipRed * 0.3f), 0, 255), (byte)(skin.Green * (1 - lipRed)), (byte)(skin.Blue * (1 - lipRed * 0.7f)));
        using (var paint = new SKPaint { IsAntialias = true, Color = Scale(lipColour, light) })
            canvas.DrawPath(lip, paint);
        // The mouth line, the eye and brow, inside the face.
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.5f * ppm, Color = Scale(lipColour, 0.55f) })
        {
            var m0 = toPixel(sto + new Vector2(-0.6f, 0));
            var m1 = toPixel(sto + new Vector2(-9, 1));
            canvas.DrawLine(m0.X, m0.Y, m1.X, m1.Y, line);
        }
        using (var eye = new SKPaint { IsAntialias = true, Color = new SKColor(0x30, 0x24, 0x20) })
        {
            // Only the centres of eye and brow follow the tilt; the ovals themselves stay level.
            // The last two sizes are radii, so the eye measures 8 by 3 mm.
            var e = toPixel(nasion + new Vector2(-14, 4));
            canvas.DrawOval(e.X, e.Y, 4 * ppm, 1.5f * ppm, eye);
            var brow = toPixel(nasion + new Vector2(-12, -6));
            eye.Color = hair.WithAlpha(0xC0);
            canvas.DrawOval(brow.X, brow.Y, 7 * ppm, 1.5f * ppm, eye);
        }
        canvas.Restore();

        // Hair over the top and back of the head, sometimes down to the forehead.
        using var hairPath = new SKPath();
        // Height of the front hairline relative to nasion. At -48 the hair covers the top of the
        // drawn forehead, which begins at -60; at -62 it starts above it.
        var fringe = rnd.Next(2) == 0 ? -48f : -62f;
        var hairOutline = new List<Vector2>
        {
            new(nasion.X + 6, nasion.Y + fringe), new(-60, nasion.Y + fringe - 30), new(-140, -140), new(-182, -60), new(-160, 10), new(-128, 60),
            new(-110, 40), new(-100, -40), new(-60, nasion.Y + fringe + 8), new(nasion.X + 6, nasion.Y + fringe),
        };
        var hp = CatmullRom(hairOutline, 12).Select(P).ToArray();
        hairPath.MoveTo(hp[0]);
        foreach (var q in hp.Skip(1))
            hairPath.LineTo(q);
        hairPath.Close();
        using (var paint = new SKPaint { IsAntialias = true, Color = Scale(hair, light) })
            canvas.DrawPath(hairPath, paint);
        // Both ends lie at least 60 mm behind the nose tip and 20 mm above it, so no strand
        // touches the front of the profile.
        using (var strand = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.3f * ppm, Color = Scale(hair, light * 1.3f).WithAlpha(0x90) })
        {
            for (var i = 0; i < 40; i++)
            {
                var a = P(new Vector2(U(rnd, -150, -60), U(rnd, -130, -20)));
                var b = P(new Vector2(U(rnd, -150, -60), U(rnd, -130, -20)));
                canvas.DrawLine(a, b, strand);
            }
        }
    }

    /// <summary>Where the ruler goes: under the chin, or in the backdrop above the nose; null when neither has room.</summary>
    private static (float Left, float Top, float Tilt)? PlaceRuler(Random rnd, float ppm, Vector2[] truth, bool facesRight)
    {
        // The ruler's tilt is drawn apart from the head's, so neither can be inferred from the
        // other.
        var tilt = U(rnd, -4, 4);
        var bodyHeight = 16 * ppm;
        var length = 150 * ppm;
        var chin = truth[7];
        var nose = truth[0];
        var below = chin.Y + 14 * ppm;
        // At 10 px/mm with the chin at y = 1000, the ruler may start at 1140 and needs 160 px plus
        // 10 of margin: 1310 is under 1382, so it fits, and its top is drawn from 1140 to 1212.
        var canBelow = below + bodyHeight + 10 < Height;
        var aboveTop = nose.Y - U(rnd, 30, 42) * ppm - bodyHeight;
        var canAbove = aboveTop > 10;
        if (!canBelow && !canAbove)
            return null;
        if (canBelow && (!canAbove || rnd.Next(2) == 0))
        {
            var top = below + U(rnd, 0, MathF.Max(0, Height - below - bodyHeight - 10));
            var back = U(rnd, 25, 60) * ppm;
            // Left is where the 0 mm tick stands. Facing left, the ruler's far end is set behind
            // the chin instead, hence the subtracted length. Only height is checked: above 8 px/mm
            // the 150 mm are wider than the photo and run off its side.
            return (facesRight ? chin.X - back : chin.X + back - length, top, tilt);
        }
        var behind = U(rnd, -2, 10) * ppm;
        return (facesRight ? nose.X - behind : nose.X + behind - length, aboveTop, tilt);
    }

    private static void DrawRuler(SKCanvas canvas, SKTypeface? typeface, float ppm, float left, float top, float tilt)
    {
        var bodyHeight = 16 * ppm;
        var length = 150 * ppm;
        canvas.Save();
        // Skia turns clockwise for positive angles, so the sign is flipped to make a positive tilt
        // rise to the right, as RulerReading reports it. Turning about the 0 mm tick keeps the
        // spacing along the ruler at exactly ppm.
        canvas.RotateDegrees(-tilt, left, top);
        var body = SKRect.Create(left - 6 * ppm, top, length + 12 * ppm, bodyHeight);
        using (var plastic = new SKPaint { IsAntialias = true, Color = new SKColor(0xF7, 0xF3, 0xE2) })
            canvas.DrawRoundRect(body, 6, 6, plastic);
        using (var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0x8C, 0x86, 0x70) })
            canvas.DrawRoundRect(body, 6, 6, border);
        using var tick = new SKPaint { IsAntialias = true, Color = new SKColor(0x20, 0x20, 0x20) };
        using var font = new SKFont(typeface ?? SKTypeface.Default, 2.8f * ppm);
        for (var mm = 0; mm <= 150; mm++)
        {
            var x = left + mm * ppm;
            // Zero counts as a centimetre mark. The lengths stand at 6.5 / 3 = 2.17 and 4.8 / 3 =
            // 1.6 times the short tick, well over the 1.25 and 1.1 that RulerFinder asks for.
            var len = mm % 10 == 0 ? 6.5f * ppm : mm % 5 == 0 ? 4.8f * ppm : 3f * ppm;
            // The floor of 1.1 px keeps fine ticks visible at small scales: at 5 px/mm a short
            // tick would otherwise be 0.8 px wide.
            tick.StrokeWidth = MathF.Max(1.1f, (mm % 10 == 0 ? 0.22f : 0.16f) * ppm);
            canvas.DrawLine(x, top, x, top + len, tick);
            if (mm % 10 == 0)
                canvas.DrawText((mm / 10).ToString(System.Globalization.CultureInfo.InvariantCulture), x, top + 11 * ppm, SKTextAlign.Center, font, tick);
        }
        canvas.Restore();
    }

    /// <summary>
    /// Changes the pixels in place. Three uniforms less 1.5 have a standard deviation of 0.5, so
    /// doubling gives 1 and the factor sigma sets the strength; no value strays more than 3 sigma,
    /// or 18 levels at sigma 6.
    /// </summary>
    private static void AddNoise(SKBitmap bitmap, Random rnd, float sigma)
    {
        if (sigma <= 0.05f)
            return;
        var span = bitmap.GetPixelSpan();
        for (var i = 0; i < span.Length; i++)
        {
            // Alpha stays untouched, so the photo remains opaque. The colour channels get separate
            // draws, which makes the noise coloured.
            if ((i & 3) == 3)
                continue;
            // A cheap near-normal: the sum of three uniforms.
            var n = ((float)rnd.NextDouble() + (float)rnd.NextDouble() + (float)rnd.NextDouble() - 1.5f) * 2f * sigma;
            span[i] = (byte)Math.Clamp(span[i] + n, 0, 255);
        }
    }

    /// <summary>
    /// The caller must compare references to learn whether it got a new bitmap to dispose or its
    /// own one back.
    /// </summary>
    private static SKBitmap Blur(SKBitmap bitmap, float sigma)
    {
        if (sigma < 0.2f)
            return bitmap;
        var result = new SKBitmap(bitmap.Info);
        using var canvas = new SKCanvas(result);
        // Clamp repeats the border pixels outwards, so the photo's edges do not fade towards
        // transparent.
        using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp) };
        canvas.DrawBitmap(bitmap, 0, 0, paint);
        return result;
    }

    /// <summary>
    /// Encodes and decodes in memory so that real compression artefacts end up in the pixels. The
    /// input is left for the caller to dispose.
    /// </summary>
    private static SKBitmap Jpeg(SKBitmap bitmap, int quality)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return SKBitmap.Decode(data);
    }

    /// <summary>A Catmull-Rom curve through the points, as cubic Béziers evaluated at <paramref name="per"/> points a span.</summary>
    public static List<Vector2> CatmullRom(List<Vector2> pts, int per)
    {
        // Needs at least one point. The result passes through each point given and has (points -
        // 1) * per + 1 entries: the 25 outline points at 24 a span give 577.
        var result = new List<Vector2> { pts[0] };
        for (var i = 0; i < pts.Count - 1; i++)
        {
            // The first and last spans lack an outer neighbour, so the end point stands in for it.
            // A closed outline, such as the hair, therefore gets no smoothing across its seam.
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            // The tangent at a point is half the step between its neighbours, and a Bézier handle
            // is a third of the tangent, hence the sixth.
            var c1 = p1 + (p2 - p0) / 6;
            var c2 = p2 - (p3 - p1) / 6;
            // Starts at 1 because the span's first point was already added by the span before;
            // starting at 0 would double each joint.
            for (var k = 1; k <= per; k++)
            {
                var t = k / (float)per;
                var u = 1 - t;
                result.Add(u * u * u * p1 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p2);
            }
        }
        return result;
    }
}
