using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// The pixels of a runtime's drawn sprites (<see cref="Sprite.Draw"/>), held while they are shown.
/// An interface image that draws a sprite takes its pixels from here (<see cref="Pixels"/>), which
/// renders them when they are not held and notes the frame time. Once a second of frame time, at
/// the end of a frame, the sweep notes every sprite an active image holds as shown, whether or not
/// a frame was drawn (a window skips unchanged frames, a headless host draws only for screenshots),
/// then releases the pixels of those not shown for <see cref="ReleaseAfterSeconds"/>. Pinned
/// sprites are never released. All on the frame thread; a frame's step allocates nothing. A sprite
/// belongs to the one runtime whose images draw it.
/// </summary>
internal sealed class SpriteCache
{
    /// <summary>
    /// How long a picture no longer shown keeps its pixels: past a page's slide and a quick look
    /// back (a page left and come back to within seconds draws at once), short enough that the
    /// pages left behind give their memory back soon after.
    /// </summary>
    public const double ReleaseAfterSeconds = 5;

    /// <summary>How often the sweep runs, in seconds of frame time.</summary>
    public const double SweepEverySeconds = 1;

    private readonly Runtime _runtime;
    private readonly List<Sprite> _held = new();
    private double _nextSweep = SweepEverySeconds;

    public SpriteCache(Runtime runtime) => _runtime = runtime;

    /// <summary>The sprites whose pixels this cache holds now.</summary>
    public IReadOnlyList<Sprite> Held => _held;

    /// <summary>
    /// A sprite's pixels for drawing now: rendered when not held, noted as shown. For a sprite
    /// shown at <paramref name="shownScale"/> of its size (screen pixels to the sprite's): one shown at half its size or less is rendered at the
    /// power of two just above that (a guide picture in a corner holds a sixteenth of its pixels,
    /// and needs no mipmaps), one shown larger at its own size. Pixels held smaller than a draw
    /// needs are rendered again at the sprite's own size, at once (a picture that grows on the
    /// screen renders once, not at every step).
    /// </summary>
    public SKImage Pixels(Sprite sprite, float shownScale)
    {
        sprite.LastShown = _runtime.Clock.Time;
        if (sprite.IsPinned)
            return sprite.Image;
        var wanted = RenderScale(shownScale);
        var image = sprite.HeldScale is > 0 and var held && held < wanted ? sprite.Pixels(1) : sprite.Pixels(wanted);
        if (sprite.HeldBy is null)
        {
            sprite.HeldBy = this;
            sprite.CacheIndex = _held.Count;
            _held.Add(sprite);
        }
        return image;
    }

    /// <summary>The scale to render a sprite at for a draw at <paramref name="shownScale"/>: 1 above a half, else the power of two at or just above it (not below 1/64).</summary>
    public static float RenderScale(float shownScale)
    {
        if (!(shownScale <= 0.5f))
            return 1;
        var scale = 0.5f;
        while (scale > 1 / 64f && scale / 2 >= shownScale)
            scale /= 2;
        return scale;
    }

    /// <summary>Whether the sweep's time has come (then the next one is a sweep's interval away).</summary>
    public bool SweepDue()
    {
        var now = _runtime.Clock.Time;
        if (now < _nextSweep || _held.Count == 0)
            return false;
        _nextSweep = now + SweepEverySeconds;
        return true;
    }

    /// <summary>A sprite an active image holds: shown now, whether or not a frame is drawn.</summary>
    public void NoteShown(Sprite sprite)
    {
        if (sprite.HeldBy == this)
            sprite.LastShown = _runtime.Clock.Time;
    }

    /// <summary>Releases the pixels of the sprites not shown for <see cref="ReleaseAfterSeconds"/>.</summary>
    public void ReleaseUnshown()
    {
        var now = _runtime.Clock.Time;
        var released = false;
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            var sprite = _held[i];
            if (sprite.IsPinned)
            {
                Forget(sprite);
                continue;
            }
            if (now - sprite.LastShown < ReleaseAfterSeconds)
                continue;
            Forget(sprite);
            sprite.Release();
            released = true;
        }
        // Skia keeps the mipmaps of pictures drawn at less than half their size in its resource
        // cache, and lets those of a freed image go only when the cache is next used for one:
        // emptied now, the mipmaps of the pictures released go with them (those of pictures still
        // shown are made again at their next draw, a millisecond or two; the purge itself takes
        // a fraction of one).
        // Most pictures are under a mebibyte, freed into the C library's heap, which keeps their
        // pages unless asked: returned too.
        if (released)
        {
            SKGraphics.PurgeResourceCache();
            TransientMemory.ReturnNativeFreePages();
        }
    }

    private void Forget(Sprite sprite)
    {
        var i = sprite.CacheIndex;
        var last = _held.Count - 1;
        _held[i] = _held[last];
        _held[i].CacheIndex = i;
        _held.RemoveAt(last);
        sprite.CacheIndex = -1;
        sprite.HeldBy = null;
    }
}
