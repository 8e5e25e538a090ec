using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Detection;

/// <summary>
/// Reads the photo just taken on a worker thread, the ruler and the profile at once, and hands the
/// result to the frame thread through the dispatcher; the guide line and the landmark handles take
/// it from here. A newer photo supersedes a reading still running.
/// </summary>
public sealed class CaptureDetection : Behaviour
{
    /// <summary>After this long the pages say that the photo is being read.</summary>
    public const double WorkingNoticeSeconds = 0.1;

    private int _generation;
    private Stopwatch? _clock;

    /// <summary>The photo name being read or read last.</summary>
    public string Photo { get; private set; } = "";

    /// <summary>What the last finished reading gave, for <see cref="Photo"/>; null while it runs.</summary>
    internal PhotoDetection? Result { get; private set; }

    /// <summary>The upright photo's size in pixels, for mapping the result onto the screen.</summary>
    internal Vector2 UprightSize { get; private set; }

    /// <summary>Counts readings finished, so a page can tell a new one from the one it used.</summary>
    public int Finished { get; private set; }

    public bool IsWorking { get; private set; }

    /// <summary>The reading of a decoded photo (run on a worker); tests put a failing one here.</summary>
    internal Func<PixelImage, PhotoDetection> Detect { get; set; } = image => PhotoDetector.Detect(image);

    /// <summary>Whether the reading has taken long enough to say so on the page.</summary>
    public bool ShowWorking => IsWorking && _clock is not null && _clock.Elapsed.TotalSeconds > WorkingNoticeSeconds;

    /// <summary>Starts reading the photo <paramref name="photoName"/> + "_A.jpg" (camera order).</summary>
    public void Begin(string photoName)
    {
        var generation = ++_generation;
        Photo = photoName;
        Result = null;
        IsWorking = true;
        _clock = Stopwatch.StartNew();
        var path = photoName + "_A.jpg";
        var detect = Detect;
        Runtime.Services.Dispatcher.Run(() => Read(path, detect), read => Deliver(generation, read.Result, read.Size),
            // The photo was read but the reading broke: the pages leave the guide and the points to the user.
            e =>
            {
                if (!IsDestroyed)
                    Runtime.LogError(nameof(CaptureDetection), "写真の自動読み取りに失敗しました: " + e.Message);
                Deliver(generation, DetectorFailed, Vector2.Zero);
            });
    }

    private static readonly PhotoDetection DetectorFailed = new(null, DetectionTexts.DetectorFailedRuler, null, DetectionTexts.DetectorFailedFace);

    /// <summary>
    /// The reading itself, on a worker: no result when the photo cannot be decoded; a detector that
    /// throws is let through, so the pages can tell a failed reading from an unreadable photo.
    /// </summary>
    private static (PhotoDetection? Result, Vector2 Size) Read(string path, Func<PixelImage, PhotoDetection> detect)
    {
        try
        {
            return ReadOnce(path, detect);
        }
        finally
        {
            // The photo's pixel arrays and the finders' working arrays (some 15 MB for a camera
            // photo) are garbage now: let them go before the pages that follow fill the memory.
            TransientMemory.Release();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (PhotoDetection? Result, Vector2 Size) ReadOnce(string path, Func<PixelImage, PhotoDetection> detect)
    {
        PixelImage image;
        try
        {
            if (PixelImage.FromFile(path, cameraOrder: true) is not { } read)
                return (null, Vector2.Zero);
            image = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (null, Vector2.Zero);
        }
        return (detect(image), new Vector2(image.Width, image.Height));
    }

    private void Deliver(int generation, PhotoDetection? result, Vector2 size)
    {
        if (generation != _generation || IsDestroyed)
            return;
        IsWorking = false;
        Result = result ?? new PhotoDetection(null, DetectionTexts.PhotoUnreadableRuler, null, DetectionTexts.PhotoUnreadableFace);
        UprightSize = size;
        Finished++;
        var r = Result;
        Log(r.Ruler is { } ruler
            ? $"定規: {ruler.PixelsPerMm:0.000} 画素/mm, 傾き {ruler.TiltDegrees:0.0}°, 目盛り {ruler.Ticks} 本"
            : "定規: なし");
        Log(r.Landmarks is { } set
            ? "ポイント: " + string.Join(" ", set.Confidence.Select((c, i) => $"{LandmarkSet.Names[i]} {c:0.00}"))
            : "ポイント: なし");
    }

    /// <summary>A point of the upright photo in world (mesh) units: the photo fills the photo area.</summary>
    internal Vector2 UprightToWorld(Vector2 p)
    {
        var left = ProfileLayout.PhotoCentre.X - ProfileLayout.PhotoSize.X / 2;
        var top = ProfileLayout.PhotoCentre.Y + ProfileLayout.PhotoSize.Y / 2;
        return new Vector2(left + p.X / UprightSize.X * ProfileLayout.PhotoSize.X, top - p.Y / UprightSize.Y * ProfileLayout.PhotoSize.Y);
    }

    /// <summary>A point of the upright photo in landmark panel units.</summary>
    internal Vector2 UprightToPanel(Vector2 p) => WorldToPanel(UprightToWorld(p));

    internal static Vector2 WorldToPanel(Vector2 world)
    {
        var mesh = world - new Vector2(ProfileLayout.ProfileMeshOrigin.X, ProfileLayout.ProfileMeshOrigin.Y);
        return new Vector2(mesh.X / 2.8f * 375f, (mesh.Y - 1.07f) / 3.225f * 462.5f);
    }
}
