using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Device;

/// <summary>
/// The device camera as a texture that updates by itself while it plays. Until the camera has
/// delivered its first frame it is a 16 × 16 black square, as a phone's camera texture is.
/// Frames arrive on the source's thread and are handed to the frame thread; only the newest
/// waiting frame is kept, so a slow frame never queues pictures up.
/// </summary>
public sealed class LiveCameraTexture : Texture
{
    /// <summary>The size before any frame has arrived.</summary>
    public const int PlaceholderSize = 16;

    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private ICameraSource? _source;
    private string? _sourcePhoto;
    private SKBitmap? _frame;
    private SKImage? _image;
    private SKBitmap? _waiting;
    private int _generation;

    public LiveCameraTexture(Runtime runtime, int requestedFps = 30)
    {
        _runtime = runtime;
        RequestedFps = requestedFps;
    }

    public int RequestedFps { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>The camera delivers its picture upside down; the app shows it flipped.</summary>
    public bool VideoVerticallyMirrored => _source?.VerticallyMirrored ?? false;

    /// <summary>What serves as the camera, or null before the first play.</summary>
    public string? SourceDescription => _source?.Description;

    /// <summary>Frames taken over so far (a new frame changes the picture).</summary>
    public long FrameCount { get; private set; }

    public override int Width => _frame?.Width ?? PlaceholderSize;

    public override int Height => _frame?.Height ?? PlaceholderSize;

    public override SKImage? Image
    {
        get
        {
            if (IsDisposed)
                return null;
            if (_image is null)
            {
                if (_frame is null)
                {
                    var black = new SKBitmap(PlaceholderSize, PlaceholderSize);
                    black.Erase(SKColors.Black);
                    _image = SKImage.FromBitmap(black);
                    black.Dispose();
                    return _image;
                }
                // A delivered frame never changes: the image shares its pixels.
                _frame.SetImmutable();
                _image = SKImage.FromBitmap(_frame);
            }
            return _image;
        }
    }

    /// <summary>
    /// The frame shown now as a texture of its own that shares its pixels instead of copying
    /// them (a delivered frame never changes: the camera's next frame is a new picture, and the
    /// pixels live as long as either holds them); null before the first frame, or when the frame
    /// is not in a texture's pixel format (the caller copies it then).
    /// </summary>
    public Texture2D? ShareFrame()
    {
        if (IsDisposed || _frame is null)
            return null;
        var shared = new SKBitmap();
        if (!_frame.ExtractSubset(shared, SKRectI.Create(0, 0, _frame.Width, _frame.Height)) || Texture2D.Sharing(shared) is not { } texture)
        {
            shared.Dispose();
            return null;
        }
        return texture;
    }

    /// <summary>Starts (or resumes) the camera; opens the source first if what should serve has changed.</summary>
    public void Play()
    {
        if (IsDisposed)
            return;
        var photo = Supply.CameraPhoto;
        if (_source is null || photo != _sourcePhoto)
            Reopen(photo);
        if (IsPlaying || _source is null)
            return;
        IsPlaying = true;
        var generation = ++_generation;
        _source.Start(RequestedFps, frame => Deliver(frame, generation));
    }

    /// <summary>
    /// Stops updating; the last frame stays. What the window uploaded of it is let go (a paused
    /// camera is seldom shown): drawn again, the frame is uploaded again.
    /// </summary>
    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        _generation++;
        _source?.Stop();
        _image?.Dispose();
        _image = null;
    }

    /// <summary>Stops the camera; the last frame stays.</summary>
    public void Stop() => Pause();

    /// <summary>Whether a source is open or a frame is held (until <see cref="Close"/>).</summary>
    public bool IsOpen => _source is not null || _frame is not null;

    /// <summary>
    /// Stops the camera and lets go of it and of its last frame (a camera that nothing shows holds
    /// neither the device nor a picture). It is the placeholder again until the next
    /// <see cref="Play"/> opens the source anew and its first frame arrives.
    /// </summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        Pause();
        _source?.Dispose();
        _source = null;
        _sourcePhoto = null;
        _frame?.Dispose();
        _frame = null;
        lock (_gate)
        {
            _waiting?.Dispose();
            _waiting = null;
        }
        Version++;
    }

    /// <summary>
    /// While playing, takes a change of the photo that stands in for the camera (a file dropped on
    /// the window, a script's camera step) as a new source at once.
    /// </summary>
    public void Refresh()
    {
        if (IsPlaying && Supply.CameraPhoto != _sourcePhoto)
        {
            Pause();
            Play();
        }
    }

    private void Reopen(string? photo)
    {
        Pause();
        _source?.Dispose();
        _source = Supply.CameraSources.Open(photo);
        _sourcePhoto = photo;
    }

    // Any thread: keep only the newest frame and have the frame thread take it over.
    private void Deliver(SKBitmap frame, int generation)
    {
        SKBitmap? dropped;
        bool post;
        lock (_gate)
        {
            dropped = _waiting;
            post = _waiting is null;
            _waiting = frame;
        }
        dropped?.Dispose();
        if (post)
            _runtime.Dispatcher.Post(() => TakeOver(generation));
    }

    private void TakeOver(int generation)
    {
        SKBitmap? frame;
        lock (_gate)
        {
            frame = _waiting;
            _waiting = null;
        }
        if (frame is null)
            return;
        if (IsDisposed || generation != _generation)
        {
            frame.Dispose();
            return;
        }
        _image?.Dispose();
        _image = null;
        _frame?.Dispose();
        _frame = frame;
        FrameCount++;
        // A new picture: the window draws again.
        Version++;
    }

    protected override void Release()
    {
        Pause();
        _source?.Dispose();
        _source = null;
        _image?.Dispose();
        _image = null;
        _frame?.Dispose();
        _frame = null;
        lock (_gate)
        {
            _waiting?.Dispose();
            _waiting = null;
        }
    }

    // The runtime's services are the platform's, which supply the camera.
    private ICameraSupply Supply => (ICameraSupply)_runtime.BaseServices;
}
