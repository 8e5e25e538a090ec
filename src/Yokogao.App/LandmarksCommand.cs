/*
 * Runs the photo detector over a list of files and prints what it read as plain text or as a JSON
 * array. Run decodes one file at a time, passes the bitmap to Detect, and writes all results
 * together at the end in the order the files were given. Detect tries the pixels as stored and,
 * unless that is convincing, in camera order, and returns the better reading in the file's own
 * coordinates. An unreadable file is reported on the error writer and does not stop the rest.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Yokogao.App.Detection;

namespace Yokogao.App;

/// <summary>
/// The <c>landmarks</c> command: reads the ruler and the eight landmarks of each photo, as the
/// capture pages do, and prints them in the photo's own pixels (x right, y down, the file as
/// stored). A photo may be upright or in the camera's order (the app's own _A.jpg, the profile
/// turned a quarter turn); both are tried and the one showing a face is taken.
/// </summary>
internal static class LandmarksCommand
{
    /// <summary>
    /// Returns 0 when every file could be decoded, else 2. A photo without a ruler or a face still
    /// counts as read: the reason appears in its output.
    /// </summary>
    public static int Run(IReadOnlyList<string> files, bool json, TextWriter output, TextWriter error)
    {
        var results = new List<(string File, PhotoDetection Found)>();
        var status = 0;
        foreach (var file in files)
        {
            SKBitmap? bitmap = null;
            try
            {
                // Decode gives null for data it does not recognise, so a missing file and a broken
                // one take the same path as the exceptions caught below.
                bitmap = File.Exists(file) ? SKBitmap.Decode(file) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                bitmap = null;
            }
            // The 2 stays for the whole run, as nothing resets it, and the file gets no entry in
            // the output.
            if (bitmap is null)
            {
                error.WriteLine(string.Format(CultureInfo.InvariantCulture, DetectionTexts.UnreadableFormat, file));
                status = 2;
                continue;
            }
            // Only the detection is kept; the bitmap is freed before the next file is decoded, so
            // a long list does not pile up pixels.
            using (bitmap)
                results.Add((file, Detect(bitmap)));
        }
        output.Write(json ? Json(results) : Text(results));
        return status;
    }

    /// <summary>Both orders of the pixels; the result in the file's own coordinates.</summary>
    internal static PhotoDetection Detect(SKBitmap bitmap)
    {
        var upright = PhotoDetector.Detect(PixelImage.FromBitmap(bitmap));
        // A confident upright reading is taken at once and spares the second detection. Below a
        // mean of 0.75 both orders are compared.
        if (upright.Landmarks is not null && upright.MeanConfidence >= 0.75f)
            return upright;
        var turned = PhotoDetector.Detect(PixelImage.FromBitmap(bitmap, cameraOrder: true));
        // Upright (u, v) of a camera-order file is its pixel (v, height − u).
        var h = bitmap.Height;
        // With a height of 1920, the turned reading's point (100, 50) lies at (50, 1820) in the
        // file.
        var back = turned.Map(p => new Vector2(p.Y, h - p.X));
        // Landmarks count 1 plus their mean confidence, a ruler 0.5, so a face outweighs a ruler
        // alone. Upright landmarks at 0.6 without a ruler score 1.6; turned ones at 0.5 with a
        // ruler score 2.0 and win.
        var uprightScore = (upright.Landmarks is null ? 0 : 1 + upright.MeanConfidence) + (upright.Ruler is null ? 0 : 0.5f);
        var turnedScore = (turned.Landmarks is null ? 0 : 1 + turned.MeanConfidence) + (turned.Ruler is null ? 0 : 0.5f);
        // A tie goes to upright, so when neither order shows anything its reasons are the ones
        // printed.
        return turnedScore > uprightScore ? back : upright;
    }

    /// <summary>
    /// Ruler and landmarks are reported independently, each with its values or its reason. The
    /// invariant culture keeps the decimal point the same on every system.
    /// </summary>
    private static string Text(List<(string File, PhotoDetection Found)> results)
    {
        var s = new StringBuilder();
        foreach (var (file, found) in results)
        {
            s.AppendLine(file);
            if (found.Ruler is { } r)
            {
                s.AppendLine(string.Format(CultureInfo.InvariantCulture, "  定規: {0:0.0000} 画素/mm（目盛り {1} 本、傾き {2:0.0}°）", r.PixelsPerMm, r.Ticks, r.TiltDegrees));
                s.AppendLine(string.Format(CultureInfo.InvariantCulture, "  3 cm: ({0:0.00}, {1:0.00}) – ({2:0.00}, {3:0.00})", r.GuideStart.X, r.GuideStart.Y, r.GuideEnd.X, r.GuideEnd.Y));
            }
            else
                s.AppendLine("  定規: " + found.RulerReason);
            if (found.Landmarks is { } set)
            {
                // Names, Points and Confidence share one index. A point whose confidence is below
                // LandmarkSet.Sure is marked for checking by eye.
                for (var i = 0; i < 8; i++)
                    s.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-4} ({1:0.00}, {2:0.00})  確からしさ {3:0.00}{4}", LandmarkSet.Names[i],
                        set.Points[i].X, set.Points[i].Y, set.Confidence[i], set.Confidence[i] < LandmarkSet.Sure ? "  要確認" : ""));
            }
            else
                s.AppendLine("  ポイント: " + found.LandmarkReason);
        }
        return s.ToString();
    }

    private static string Json(List<(string File, PhotoDetection Found)> results)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var (file, found) in results)
            {
                w.WriteStartObject();
                w.WriteString("file", file);
                if (found.Ruler is { } r)
                {
                    w.WriteNumber("px_per_mm", Math.Round(r.PixelsPerMm, 5));
                    w.WriteStartArray("guide");
                    foreach (var p in new[] { r.GuideStart, r.GuideEnd })
                    {
                        w.WriteStartArray();
                        w.WriteNumberValue(Math.Round(p.X, 3));
                        w.WriteNumberValue(Math.Round(p.Y, 3));
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                else
                {
                    // The keys are written even without a ruler, so a reader finds the same set
                    // for every photo.
                    w.WriteNull("px_per_mm");
                    w.WriteNull("guide");
                }
                if (found.Landmarks is { } set)
                {
                    w.WriteStartObject("landmarks");
                    for (var i = 0; i < 8; i++)
                    {
                        w.WriteStartObject(LandmarkSet.Names[i]);
                        w.WriteNumber("x", Math.Round(set.Points[i].X, 3));
                        w.WriteNumber("y", Math.Round(set.Points[i].Y, 3));
                        w.WriteNumber("confidence", Math.Round(set.Confidence[i], 3));
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                else
                    w.WriteNull("landmarks");
                // Only a missing half gives its reason: with a face but no ruler, the text is
                // RulerReason alone. With both missing the two are joined by a space, with none
                // the value is null.
                var reasons = new[] { found.Ruler is null ? found.RulerReason : null, found.Landmarks is null ? found.LandmarkReason : null }.Where(x => x is not null).ToArray();
                if (reasons.Length == 0)
                    w.WriteNull("reason");
                else
                    w.WriteString("reason", string.Join(" ", reasons));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + Environment.NewLine;
    }
}
