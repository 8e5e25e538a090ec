using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, a virtual clock, scripted fingers,
/// keys and text, and screenshots drawn on a raster surface by the same renderer as the window.
/// Positions given here are screen pixels with the origin at the top-left, as in screenshots.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly List<HostKey> _keys = new();
    private readonly List<HostKey> _heldKeys = new();
    private bool _ctrl;
    private bool _shift;
    private bool _alt;
    private bool _heldCtrl;
    private bool _heldShift;
    private readonly List<string> _dropped = new();
    private readonly List<bool> _buttonChanges = new();
    private readonly HostInput _input = new();
    private readonly List<KeyValuePair<int, Vector2>> _fingerList = new();
    private string _typed = "";
    private float _wheel;
    private Vector2 _mouse;
    private bool _useMouse;
    private DateTime _clock;
    private SKSurface? _surface;
    private ScreenMapping? _mapping;
    private SKSurface? _screen;

    public HeadlessHost(IFrameDriver driver, int width, int height, float frameTime = 1f / 60f, DateTime? startClock = null)
    {
        Driver = driver;
        Width = width;
        Height = height;
        FrameTime = frameTime;
        _clock = startClock ?? DateTime.Now;
    }

    public IFrameDriver Driver { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float FrameTime { get; }

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Virtual seconds since the first frame.</summary>
    public double Time { get; private set; }

    public DateTime WallClock => _clock;

    /// <summary>
    /// How long (real time) a frame waits for a request in flight before virtual time goes on
    /// without its answer, so a server that never answers still meets the app's own watchdogs.
    /// </summary>
    public TimeSpan BackgroundHoldLimit { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Draw every frame (as a window would); otherwise frames are drawn only for screenshots.</summary>
    public bool RenderEveryFrame { get; set; }

    /// <summary>
    /// Draws again only what changed since the frame before (the surface keeps its pixels; the
    /// picture is the same as a whole frame's). Off, every frame is drawn whole, as a reference
    /// for frame costs.
    /// </summary>
    public bool DrawsOnlyChanges { get; set; } = true;

    /// <summary>With <see cref="RenderEveryFrame"/>: skip frames that changed nothing, as the window does.</summary>
    public bool SkipUnchangedFrames { get; set; }

    /// <summary>Frames drawn onto the host's surface so far (screenshots included).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Runs one frame with the input set so far; keys, text and wheel notches are used up.</summary>
    public void Step()
    {
        // One input record, refilled each frame: a frame allocates nothing of its own.
        var input = _input;
        input.ScreenWidth = Width;
        input.ScreenHeight = Height;
        input.TypedText = _typed;
        input.MouseX = _mouse.X;
        input.MouseY = _mouse.Y;
        input.WheelNotches = _wheel;
        input.LeftButton = false;
        input.Ctrl = _ctrl;
        input.Shift = _shift;
        input.Alt = _alt;
        input.KeysPressed.Clear();
        input.KeysRepeated.Clear();
        input.KeysHeld.Clear();
        input.KeysHeld.AddRange(_heldKeys);
        input.DroppedFiles.Clear();
        input.LeftButtonChanges.Clear();
        input.Fingers = null;
        input.Window = default;
        input.Orientation = null;
        if (!_useMouse)
        {
            _fingerList.Clear();
            foreach (var finger in _fingers)
                _fingerList.Add(finger);
            input.Fingers = _fingerList;
        }
        // As in the window: a turned host shows the app's screen where the app wants it.
        _mapping = ScreenMapping.For(Width, Height, Driver.WindowView);
        _mapping.Value.Apply(input);
        input.KeysPressed.AddRange(_keys);
        input.DroppedFiles.AddRange(_dropped);
        input.LeftButtonChanges.AddRange(_buttonChanges);
        _buttonChanges.Clear();
        _keys.Clear();
        _ctrl = _heldCtrl;
        _shift = _heldShift;
        _alt = false;
        _dropped.Clear();
        _typed = "";
        _wheel = 0;

        // The virtual clock stands still while a reply is on its way, as on a fast network.
        Driver.WaitForBackgroundResults(BackgroundHoldLimit);
        Driver.RunFrame(input, FrameTime, _clock);
        Frame++;
        Time += FrameTime;
        _clock = _clock.AddSeconds(FrameTime);

        if (Driver.TakeOrientationRequest() is { } wanted)
            Turn(wanted);
        if (RenderEveryFrame && (!SkipUnchangedFrames || Driver.NeedsDraw(Width, Height)))
            RenderToSurface();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed (at least one frame).</summary>
    public void Run(double seconds)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds / FrameTime));
        Step(frames);
    }

    // ------------------------------------------------------------ input

    /// <summary>Puts a finger down (or moves it) at a point; it stays until lifted.</summary>
    public void FingerDown(int id, float x, float y)
    {
        _useMouse = false;
        _fingers[id] = new Vector2(x, y);
        if (id == 0)
            _mouse = new Vector2(x, y);
    }

    public void FingerUp(int id) => _fingers.Remove(id);

    public void LiftAllFingers() => _fingers.Clear();

    /// <summary>A tap: one frame down, one frame up.</summary>
    public void Tap(float x, float y)
    {
        FingerDown(0, x, y);
        Step();
        FingerUp(0);
        Step();
    }

    /// <summary>
    /// An instant mouse click, as a window reads it: the press and the release both arrive
    /// before one frame (a touchpad's tap, a scripted click). Runs that frame and the next.
    /// </summary>
    public void Click(float x, float y)
    {
        LiftAllFingers();
        _useMouse = true;
        _mouse = new Vector2(x, y);
        _buttonChanges.Add(true);
        _buttonChanges.Add(false);
        Step();
        Step();
        _useMouse = false;
    }

    /// <summary>Drags the first finger from one point to another over a number of seconds, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, double seconds)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds / FrameTime));
        for (var i = 0; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            FingerDown(0, p.X, p.Y);
            Step();
        }
        FingerUp(0);
        Step();
    }

    /// <summary>A two-finger pinch around a centre, the fingers' distance going from one value to another.</summary>
    public void Pinch(Vector2 centre, float fromDistance, float toDistance, double seconds)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds / FrameTime));
        for (var i = 0; i <= frames; i++)
        {
            var d = fromDistance + (toDistance - fromDistance) * (i / (float)frames);
            FingerDown(0, centre.X - d / 2, centre.Y);
            FingerDown(1, centre.X + d / 2, centre.Y);
            Step();
        }
        LiftAllFingers();
        Step();
    }

    /// <summary>Turns the mouse wheel at a point, as the window does (a pinch around the cursor), and lets it settle.</summary>
    public void Wheel(float x, float y, float notches)
    {
        LiftAllFingers();
        _useMouse = true;
        _mouse = new Vector2(x, y);
        _wheel = notches;
        Step();
        Step();
        Run(TouchEmulator.WheelPinchIdleSeconds + FrameTime * 2);
        _useMouse = false;
    }

    /// <summary>
    /// Turns the wheel by some notches in one frame, one frame after another, as a hand turning it
    /// steadily does; the pinch it makes ends once the wheel rests (see <see cref="Wheel"/>).
    /// </summary>
    public void TurnWheel(float x, float y, params float[] notchesPerFrame)
    {
        LiftAllFingers();
        _useMouse = true;
        _mouse = new Vector2(x, y);
        foreach (var notches in notchesPerFrame)
        {
            _wheel = notches;
            Step();
        }
        Run(TouchEmulator.WheelPinchIdleSeconds + FrameTime * 2);
        _useMouse = false;
    }

    /// <summary>A key goes down (and up) in the next frame, with the modifiers held for that frame.</summary>
    public void PressKey(HostKey key, bool ctrl = false, bool shift = false, bool alt = false)
    {
        _keys.Add(key);
        _ctrl |= ctrl;
        _shift |= shift;
        _alt |= alt;
    }

    /// <summary>A key goes down in the next frame and stays held until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(HostKey key, bool ctrl = false, bool shift = false)
    {
        PressKey(key, ctrl, shift);
        if (!_heldKeys.Contains(key))
            _heldKeys.Add(key);
        _heldCtrl |= ctrl;
        _heldShift |= shift;
        _ctrl = _heldCtrl;
        _shift = _heldShift;
    }

    public void ReleaseKey(HostKey key)
    {
        _heldKeys.Remove(key);
        if (_heldKeys.Count == 0)
            _heldCtrl = _heldShift = false;
    }

    public void TypeText(string text) => _typed += text;

    public void DropFile(string path) => _dropped.Add(path);

    /// <summary>Turns the screen: landscape makes it wider than tall, portrait taller than wide.</summary>
    public void Turn(DeviceOrientation orientation)
    {
        var landscape = orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
        if (landscape != Width > Height && Width != Height)
            (Width, Height) = (Height, Width);
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    // ------------------------------------------------------------ pictures

    /// <summary>Draws the current frame and returns it.</summary>
    public SKImage Screenshot()
    {
        RenderToSurface();
        return _surface!.Snapshot();
    }

    public void SaveScreenshot(string path)
    {
        using var image = Screenshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The colour of one screen pixel (origin top-left).</summary>
    public SKColor PixelAt(int x, int y)
    {
        using var image = Screenshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    private void RenderToSurface()
    {
        if (_surface is null || _surface.Canvas.DeviceClipBounds.Width != Width || _surface.Canvas.DeviceClipBounds.Height != Height)
        {
            _surface?.Dispose();
            // The platform's own pixel order: Skia's fastest blitters (text above all) are written for it.
            _surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        }
        var mapping = _mapping is { } m && m.WindowWidth == Width && m.WindowHeight == Height
            ? m
            : ScreenMapping.For(Width, Height, Driver.WindowView);
        mapping.Render(Driver, _surface.Canvas, ref _screen, retained: DrawsOnlyChanges ? _surface : null);
        FramesDrawn++;
    }

    /// <summary>
    /// Where a point of the app's screen (pixels, origin top-left) lies in this host's picture,
    /// which differs from it while the host is turned and the screen stays portrait.
    /// </summary>
    public Vector2 ScreenToWindow(Vector2 screen) => Mapping.ScreenToWindowPoint(screen);

    /// <summary>
    /// The app's screen in pixels as the last frame gave it to the app (before the first frame,
    /// as the next will): the host's size, unless a turned host keeps the screen portrait.
    /// </summary>
    public (int Width, int Height) ScreenSize => (Mapping.ScreenWidth, Mapping.ScreenHeight);

    private ScreenMapping Mapping => _mapping ?? ScreenMapping.For(Width, Height, Driver.WindowView);

    public void Dispose()
    {
        _surface?.Dispose();
        _screen?.Dispose();
    }
}
