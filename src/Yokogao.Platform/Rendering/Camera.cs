using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// An orthographic camera looking along +z from its object's position. It draws the meshes and
/// lines of the layers in its culling mask into its viewport rectangle of the screen, or into its
/// target texture when it renders once.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units.</summary>
    // A camera's settings change all it shows: each change draws the whole frame again.
    private float _orthographicSize = 5f;
    private UiRect _viewport = new(0, 0, 1, 1);
    private int _cullingMask = ~0;
    private float _depth;
    private CameraClear _clear = CameraClear.SolidColor;
    private SKColor _backgroundColor = SKColors.Black;
    private RenderTexture? _targetTexture;

    public float OrthographicSize { get => _orthographicSize; set => SetOrder(ref _orthographicSize, value); }

    /// <summary>The viewport, in fractions of the screen or target (origin bottom-left).</summary>
    public UiRect Viewport { get => _viewport; set => SetOrder(ref _viewport, value); }

    /// <summary>One bit per layer; all layers by default.</summary>
    public int CullingMask { get => _cullingMask; set => SetOrder(ref _cullingMask, value); }

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get => _depth; set => SetOrder(ref _depth, value); }

    public CameraClear Clear { get => _clear; set => SetOrder(ref _clear, value); }

    public SKColor BackgroundColor { get => _backgroundColor; set => SetOrder(ref _backgroundColor, value); }

    /// <summary>When set, the camera draws only when told to (<see cref="Render"/>), into this texture.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture; set => SetOrder(ref _targetTexture, value); }

    internal override bool AffectsDrawing => true;

    /// <summary>The view the renderer last drew for this camera onto a target that keeps its pixels (eye, world size, pixels).</summary>
    internal (Vector3 Eye, float Width, float Height, UiRect Pixels) DrawnView;

    /// <summary>The pixel size of what the camera draws on: its target texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t
        ? new Vector2(t.Width, t.Height)
        : new Vector2(Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);

    /// <summary>The viewport in pixels (origin bottom-left).</summary>
    public UiRect PixelRect
    {
        get
        {
            var size = TargetSize;
            var v = Viewport;
            return new UiRect(v.X * size.X, v.Y * size.Y, v.Width * size.X, v.Height * size.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1 : r.Width / r.Height;
        }
    }

    /// <summary>A world position in viewport units: (0, 0) bottom-left, (1, 1) top-right; z is the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Node.WorldPosition;
        var height = 2 * OrthographicSize;
        var width = height * Aspect;
        return new Vector3((world.X - c.X) / width + 0.5f, (world.Y - c.Y) / height + 0.5f, world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = Node.WorldPosition;
        var height = 2 * OrthographicSize;
        var width = height * Aspect;
        return new Vector3(c.X + (viewport.X - 0.5f) * width, c.Y + (viewport.Y - 0.5f) * height, c.Z + viewport.Z);
    }

    /// <summary>A world position in pixels of the target (origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    /// <summary>
    /// Records what <see cref="Render"/> would draw into the screen-sized frame buffer, as a
    /// picture (origin top-left, screen pixels). The picture holds its own copies of what it
    /// draws, so another thread may play it back while the frame loop goes on.
    /// </summary>
    public SKPicture RecordRender()
    {
        var width = Runtime.Input.ScreenWidth;
        var height = Runtime.Input.ScreenHeight;
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(SKRect.Create(width, height));
        Painter.RenderCamera(this, canvas, width, height);
        return recorder.EndRecording();
    }

    /// <summary>
    /// Records what the camera sees of a world rectangle (centre and size in world units) as a
    /// picture of <paramref name="width"/> × <paramref name="height"/> pixels (origin top-left),
    /// independent of the screen: the region fills the picture, cleared to the camera's colour.
    /// Like <see cref="RecordRender"/>, the picture may be played back on another thread.
    /// </summary>
    public SKPicture RecordRegion(Vector2 centre, Vector2 size, int width, int height)
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(SKRect.Create(width, height));
        Painter.RenderRegion(this, canvas, width, height, centre, size);
        return recorder.EndRecording();
    }

    /// <summary>
    /// Draws the camera's view now: into its target texture, or else into the screen-sized frame
    /// buffer that <see cref="Texture2D.ReadPixels"/> reads (the window's picture is not touched).
    /// </summary>
    public void Render()
    {
        if (TargetTexture is { } target)
        {
            Painter.RenderCamera(this, target.Surface.Canvas, target.Width, target.Height);
            target.Invalidate();
            return;
        }
        var frame = Painter.OffscreenFrame;
        Painter.RenderCamera(this, frame.Canvas, Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);
        frame.Canvas.Flush();
        Painter.OffscreenRenderedInFrame = Runtime.Clock.FrameCount;
    }

    private ICameraPainter Painter => Runtime.Part<ICameraPainter>();
}
