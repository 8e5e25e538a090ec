/*
 * Finds a webcam, opens it in the background and passes its decoded, cropped pictures to a
 * callback. FindFirst only chooses a device and a format; Start stores the callback and opens the
 * device on a pool thread, after which the library calls OnFrame for its frames. Stop clears the
 * callback and closes the device. Start, Stop and OnFrame can run on different threads, so they
 * share the callback and the device under one lock.
 */
using FlashCap;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Yokogao.Platform.Device;

/// <summary>
/// A webcam (V4L2 on Linux, DirectShow on Windows). Its frames arrive on the capture library's
/// thread, upright as a webcam sees; each is cropped to the photo's shape and turned into the
/// phone camera's convention there, so the frame thread only takes the finished picture.
/// </summary>
public sealed class WebcamCameraSource : ICameraSource
{
    private readonly CaptureDeviceDescriptor _descriptor;
    private readonly VideoCharacteristics _characteristics;
    private readonly float _uprightAspect;
    private readonly int _maxSide;
    private readonly ILogger _logger;
    private readonly object _gate = new();
    private CaptureDevice? _device;
    /// <summary>
    /// Doubles as the running flag: null before Start and after Stop, which makes OnFrame drop its
    /// frame.
    /// </summary>
    private Action<SKBitmap>? _onFrame;

    private WebcamCameraSource(CaptureDeviceDescriptor descriptor, VideoCharacteristics characteristics, float uprightAspect, int maxSide, ILogger logger)
    {
        _descriptor = descriptor;
        _characteristics = characteristics;
        _uprightAspect = uprightAspect;
        _maxSide = maxSide;
        _logger = logger;
    }

    public string Description => $"webcam {_descriptor.Name} {_characteristics.Width}x{_characteristics.Height}";

    public bool VerticallyMirrored => false;

    /// <summary>The first webcam that offers a picture format we can decode, or null when there is none.</summary>
    public static WebcamCameraSource? FindFirst(float uprightAspect, int maxSide, int requestedFps, ILogger logger)
    {
        CaptureDeviceDescriptor[] descriptors;
        try
        {
            descriptors = new CaptureDevices().EnumerateDescriptors().ToArray();
        }
        catch (Exception e)
        {
            logger.LogInformation("No webcams could be listed: {Message}", e.Message);
            return null;
        }
        foreach (var descriptor in descriptors)
        {
            // Width nearest 1280 wins, then the nearest frame rate, and JPEG only breaks a tie on
            // both. Widths 640 and 1920 are both 640 away, so between them the frame rate decides.
            var usable = descriptor.Characteristics
                .Where(c => c.PixelFormat != PixelFormats.Unknown && c.Width > 16 && c.Height > 16)
                .OrderBy(c => Math.Abs(c.Width - 1280))
                .ThenBy(c => Math.Abs((double)c.FramesPerSecond - requestedFps))
                .ThenBy(c => c.PixelFormat == PixelFormats.JPEG ? 0 : 1)
                .FirstOrDefault();
            if (usable is not null)
                return new WebcamCameraSource(descriptor, usable, uprightAspect, maxSide, logger);
        }
        return null;
    }

    public void Start(int requestedFps, Action<SKBitmap> onFrame)
    {
        lock (_gate)
            _onFrame = onFrame;
        // Opening a device can take a moment: not on the frame thread.
        _ = Task.Run(async () =>
        {
            try
            {
                var device = await _descriptor.OpenAsync(_characteristics, OnFrame).ConfigureAwait(false);
                lock (_gate)
                {
                    // Stop may have run while the device was opening and found no device to close,
                    // so this task must dispose it itself.
                    if (_onFrame is null)
                    {
                        device.Dispose();
                        return;
                    }
                    _device = device;
                }
                await device.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The caller has long returned from Start, so a failure shows only in the log and
                // as frames that never come.
                _logger.LogWarning("The webcam {Name} could not be started: {Message}", _descriptor.Name, e.Message);
            }
        });
    }

    private void OnFrame(PixelBufferScope scope)
    {
        Action<SKBitmap>? deliver;
        // Copied under the lock but called outside it, so slow decoding doesn't hold up Stop. A
        // frame already past this point can still be delivered after Stop clears the field.
        lock (_gate)
            deliver = _onFrame;
        if (deliver is null)
            return;
        var data = scope.Buffer.ReferImage();
        using var upright = SKBitmap.Decode(data.Array.AsSpan(data.Offset, data.Count));
        if (upright is null)
            return;
        deliver(CameraFrames.FromUpright(upright, _uprightAspect, _maxSide));
    }

    public void Stop()
    {
        CaptureDevice? device;
        lock (_gate)
        {
            _onFrame = null;
            device = _device;
            _device = null;
        }
        // Null when Start never ran, is still opening the device or failed to open it, and on a
        // second Stop.
        if (device is null)
            return;
        try
        {
            // Waits outside the lock because OnFrame takes it, and for two seconds at most.
            device.StopAsync().Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e)
        {
            _logger.LogWarning("The webcam did not stop cleanly: {Message}", e.Message);
        }
        device.Dispose();
    }

    public void Dispose() => Stop();
}
