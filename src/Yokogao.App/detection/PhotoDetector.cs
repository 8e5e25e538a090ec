using System.Numerics;

namespace Yokogao.App.Detection;

/// <summary>What the photo gives: the ruler's reading and the landmarks, each with why it is missing.</summary>
internal sealed record PhotoDetection(RulerReading? Ruler, string? RulerReason, LandmarkSet? Landmarks, string? LandmarkReason)
{
    /// <summary>The same result in another frame of coordinates (every point mapped).</summary>
    public PhotoDetection Map(Func<Vector2, Vector2> map) => this with
    {
        Ruler = Ruler is null ? null : Ruler with
        {
            GuideStart = map(Ruler.GuideStart),
            GuideEnd = map(Ruler.GuideEnd),
            Region = Ruler.Region.Select(map).ToArray(),
        },
        Landmarks = Landmarks is null ? null : Landmarks with { Points = Landmarks.Points.Select(map).ToArray() },
    };

    /// <summary>The mean of the landmarks' confidences, 0 without landmarks.</summary>
    public float MeanConfidence => Landmarks?.Confidence.Average() ?? 0f;
}

/// <summary>Reads the ruler and then the profile of one upright photo; safe to run on any thread.</summary>
internal static class PhotoDetector
{
    /// <summary>
    /// Detects both. <paramref name="pixelsPerMm"/> is the scale when the ruler gives none (a guide
    /// set by hand); without either the profile's own size is taken as a rough one.
    /// </summary>
    public static PhotoDetection Detect(PixelImage image, double? pixelsPerMm = null)
    {
        var ruler = RulerFinder.Find(image, out var rulerReason);
        var (landmarks, reason) = FindLandmarks(image, ruler, ruler?.PixelsPerMm ?? pixelsPerMm);
        return new PhotoDetection(ruler, ruler is null ? rulerReason : null, landmarks, reason);
    }

    /// <summary>
    /// Whether the side taken for the subject is the skin: warmer (redder against blue) than the side
    /// taken for the backdrop along the face from nose to chin. Taking the backdrop for the subject
    /// turns the profile inside out, and its hollows can pass for a nose and lips.
    /// </summary>
    private static bool SkinInside(PixelImage image, ProfileEdge edge, LandmarkSet landmarks, double pixelsPerMm)
    {
        var top = Math.Min(landmarks.Points[0].Y, landmarks.Points[7].Y);
        var bottom = Math.Max(landmarks.Points[0].Y, landmarks.Points[7].Y);
        var d = (float)(2.5 * pixelsPerMm);
        static float Warmth(System.Numerics.Vector3 c) => (c.X - c.Z) / (c.X + c.Y + c.Z + 1);
        var differences = new List<float>();
        for (var i = 0; i < edge.Points.Length; i += 8)
        {
            var p = edge.Points[i];
            if (p.Y < top || p.Y > bottom)
                continue;
            var inside = p - edge.Outward[i] * d;
            var outside = p + edge.Outward[i] * d;
            differences.Add(Warmth(image.Sample(inside.X, inside.Y)) - Warmth(image.Sample(outside.X, outside.Y)));
        }
        if (differences.Count == 0)
            return false;
        differences.Sort();
        return differences[differences.Count / 2] > 0.02f;
    }

    /// <summary>The landmarks alone, the ruler already read (or absent).</summary>
    public static (LandmarkSet? Landmarks, string? Reason) FindLandmarks(PixelImage image, RulerReading? ruler, double? pixelsPerMm)
    {
        // A face seen whole in a capture spans about 15 cm of the photo's height.
        var scale = pixelsPerMm ?? image.Height / 150.0;
        LandmarkSet? best = null;
        foreach (var edge in ProfileFinder.FindAll(image, ruler))
        {
            var landmarks = LandmarkLocator.Locate(edge, scale, image);
            if (landmarks is null || !SkinInside(image, edge, landmarks, scale))
                continue;
            if (best is null || landmarks.Confidence.Average() > best.Confidence.Average())
                best = landmarks;
            // A clear face on the first backdrop tried: no need to try the others.
            if (best.Confidence.Average() >= 0.75f)
                break;
        }
        return best is null ? (null, DetectionTexts.NoFace) : (best, null);
    }
}
