/*
 * Draws 120 profile photos from fixed seeds, runs PhotoDetector over each one and compares the
 * ruler and landmarks found with the geometry that was drawn. The photos and their readings are
 * built once, on first use, and both tests read the same set. Each test collects its failures in a
 * list and asserts at the end, so a single run names every bad photo instead of stopping at the
 * first. Distances are turned into millimetres with the drawn scale, so a wrong ruler reading
 * cannot distort the landmark errors. Two environment variables make the run also save the photos
 * and the landmark table to disk.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using SkiaSharp;
using Xunit.Abstractions;
using Yokogao.App.Detection;

namespace Yokogao.App.Tests.Detection;

/// <summary>
/// The finders against drawn photos of known geometry, made here from fixed seeds: the ruler's pitch
/// within 0.1 %, each landmark's mean radial error within 0.8 mm and its 95th percentile within
/// 2 mm, and no landmark the finder calls sure more than 3 mm off.
/// </summary>
public sealed class DetectionAccuracyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seeds run from 0 to 119. The count is also the base of the nine-in-ten check, which needs
    /// landmarks on at least 108 photos.
    /// </summary>
    private const int Cases = 120;

    /// <summary>
    /// Drawn photos the finders still get wrong, by seed: no ruler found (a refusal), no face found
    /// (a refusal), or a landmark called sure more than 3 mm off. Any other seed failing is a
    /// regression; one of these passing is progress (take it out of the list).
    /// </summary>
    private static readonly int[] KnownRulerMisses = [];
    /// <summary>
    /// A seed listed here is excused from the per-photo failures only: its errors still count in
    /// each landmark's mean and 95th percentile, and a photo without landmarks still counts against
    /// the nine in ten.
    /// </summary>
    private static readonly int[] KnownLandmarkFailures = [];

    private sealed record Outcome(SyntheticPhoto Photo, PhotoDetection Found);

    private static readonly Lazy<Outcome[]> Set = new(() =>
    {
        // The parallel loop finishes seeds in any order, so results are keyed by seed and sorted
        // afterwards to keep reports in the same order from run to run.
        var results = new ConcurrentDictionary<int, Outcome>();
        // Half the processors are used, and Math.Max keeps the limit at 1 on a single-core
        // machine, where the division gives 0.
        Parallel.For(0, Cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, seed =>
        {
            var photo = SyntheticProfilePhoto.Make(seed);
            var found = PhotoDetector.Detect(PixelImage.FromBitmap(photo.Bitmap));
            var dump = Environment.GetEnvironmentVariable("YOKOGAO_DETECTION_DUMP");
            if (!string.IsNullOrEmpty(dump))
            {
                Directory.CreateDirectory(dump);
                using var data = photo.Bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
                File.WriteAllBytes(Path.Combine(dump, $"case{seed:000}.jpg"), data.ToArray());
            }
            results[seed] = new Outcome(photo, found);
        });
        return results.OrderBy(p => p.Key).Select(p => p.Value).ToArray();
    });

    /// <summary>
    /// Reads the number between the first five characters and the first colon, so "17" there gives
    /// 17. The description has to keep that shape: without a colon the slice length is negative and
    /// the call throws.
    /// </summary>
    private static int Seed(SyntheticPhoto photo) =>
        int.Parse(photo.Description.AsSpan(5, photo.Description.IndexOf(':') - 5), CultureInfo.InvariantCulture);

    [Fact]
    public void Ruler_pitch_is_within_a_thousandth_on_every_drawn_photo()
    {
        var report = new StringBuilder();
        var failures = new List<string>();
        foreach (var (photo, found) in Set.Value)
        {
            if (found.Ruler is not { } ruler)
            {
                if (!KnownRulerMisses.Contains(Seed(photo)))
                    failures.Add($"{photo.Description}: no ruler ({found.RulerReason})");
                continue;
            }
            // Signed and relative: 10.012 found for 10 drawn gives 0.0012, or 0.12 %, which is
            // over the limit of 0.001.
            var error = (ruler.PixelsPerMm - photo.PixelsPerMm) / photo.PixelsPerMm;
            report.AppendLine(CultureInfo.InvariantCulture, $"{photo.Description}: pitch {ruler.PixelsPerMm:0.0000} (error {error * 100:0.000} %), tilt {ruler.TiltDegrees:0.00}°, {ruler.Ticks} ticks");
            if (Math.Abs(error) > 0.001)
                failures.Add($"{photo.Description}: pitch {ruler.PixelsPerMm:0.0000} for {photo.PixelsPerMm:0.0000}");
            if (Math.Abs(ruler.TiltDegrees - photo.RulerTilt) > 0.3)
                failures.Add($"{photo.Description}: tilt {ruler.TiltDegrees:0.00}° for {photo.RulerTilt:0.00}°");
            // Dividing by the drawn scale rather than the found one checks the guide's end points
            // against the truth. The 0.03 mm allowed on 30 mm is again one part in a thousand.
            var span = Vector2.Distance(ruler.GuideStart, ruler.GuideEnd) / photo.PixelsPerMm;
            if (Math.Abs(span - 30) > 0.03)
                failures.Add($"{photo.Description}: the guide spans {span:0.000} mm");
        }
        // Written before the assertion, so the readings are there to study when the test fails.
        output.WriteLine(report.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Landmarks_are_within_their_error_bounds_on_the_drawn_photos()
    {
        // One list per landmark, indexed in the order of LandmarkSet.Names.
        var errors = Enumerable.Range(0, 8).Select(_ => new List<(double Mm, float Sure, string Case)>()).ToArray();
        var failures = new List<string>();
        var report = new List<string>();
        foreach (var (photo, found) in Set.Value)
        {
            var known = KnownLandmarkFailures.Contains(Seed(photo));
            if (found.Landmarks is not { } set)
            {
                if (!known)
                    failures.Add($"{photo.Description}: no landmarks ({found.LandmarkReason})");
                report.Add($"{photo.Description}: no landmarks ({found.LandmarkReason})");
                continue;
            }
            for (var k = 0; k < 8; k++)
            {
                var mm = Vector2.Distance(set.Points[k], photo.Landmarks[k]) / photo.PixelsPerMm;
                // Unsure landmarks are recorded too, so low confidence does not take a bad point
                // out of the mean or the percentile.
                errors[k].Add((mm, set.Confidence[k], photo.Description));
                // Only a point the finder calls sure can fail by itself; an unsure one more than 3
                // mm off shows up only in the table's figures.
                if (set.Confidence[k] >= LandmarkSet.Sure && mm > 3)
                {
                    report.Add($"{photo.Description}: {LandmarkSet.Names[k]} {mm:0.00} mm off, confidence {set.Confidence[k]:0.00}");
                    if (!known)
                        failures.Add($"{photo.Description}: {LandmarkSet.Names[k]} {mm:0.00} mm off, confidence {set.Confidence[k]:0.00}");
                }
            }
        }
        var table = new StringBuilder("landmark  mean mm  p95 mm  max mm  unsure\n");
        for (var k = 0; k < 8; k++)
        {
            var sorted = errors[k].Select(e => e.Mm).OrderBy(e => e).ToArray();
            // With no photo read there is nothing to average and Average would throw; the
            // nine-in-ten check below then reports the failure.
            if (sorted.Length == 0)
                continue;
            var mean = sorted.Average();
            // Nearest-rank percentile: with 120 values the rank is 114, so index 113 is taken and
            // six larger values lie above it. A single value gives rank 1 and index 0.
            var p95 = sorted[(int)Math.Ceiling(0.95 * sorted.Length) - 1];
            table.AppendLine(CultureInfo.InvariantCulture, $"{LandmarkSet.Names[k],-8}  {mean,7:0.000}  {p95,6:0.000}  {sorted[^1],6:0.00}  {errors[k].Count(e => e.Sure < LandmarkSet.Sure),6}");
            if (mean > 0.8 || p95 > 2)
                failures.Add($"{LandmarkSet.Names[k]}: mean {mean:0.000} mm, p95 {p95:0.000} mm");
            foreach (var worst in errors[k].OrderByDescending(e => e.Mm).Take(3))
                table.AppendLine(CultureInfo.InvariantCulture, $"    {worst.Mm:0.00} mm (confidence {worst.Sure:0.00}) {worst.Case}");
        }
        output.WriteLine(table.ToString());
        var file = Environment.GetEnvironmentVariable("YOKOGAO_DETECTION_TABLE");
        if (!string.IsNullOrEmpty(file))
            File.WriteAllText(file, table + "\n" + string.Join("\n", report));
        // Found on nine photos in ten at least.
        Assert.True(Set.Value.Count(o => o.Found.Landmarks is not null) >= 0.9 * Cases, table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
