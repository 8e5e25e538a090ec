using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;
using Yokogao.Platform.Painting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// A frame's stages above the core, for one runtime: touch emulation and the web view's keys,
/// the interface's layout and events, the drawing. Attaches the interface's event system and the
/// painter to the runtime, where the layers that need them find them.
/// </summary>
internal sealed class FrameStages : IFrameStages
{
    private readonly Runtime _runtime;
    private readonly PlatformServices _services;
    private readonly TouchEmulator _emulator = new();
    private readonly UiEventSystem _events;
    private readonly FrameRenderer _renderer;
    private readonly SpriteCache _sprites;

    public FrameStages(Runtime runtime, PlatformServices services)
    {
        _runtime = runtime;
        _services = services;
        _events = new UiEventSystem(runtime);
        _sprites = new SpriteCache(runtime);
        _renderer = new FrameRenderer(runtime, new SceneRenderer(runtime, services.Fonts, _sprites));
        runtime.Attach(_events);
        runtime.Attach<ICameraPainter>(_renderer);
        runtime.Attach(_sprites);
    }

    public void EndFrame()
    {
        if (!_sprites.SweepDue())
            return;
        Image.NoteShownSprites(_runtime.AllComponents, _sprites);
        _sprites.ReleaseUnshown();
    }

    public void TakeInput(HostInput input, float deltaSeconds, DeviceOrientation orientation)
    {
        _emulator.Apply(input, deltaSeconds, _runtime.DevelopmentHost, orientation, _runtime.Input);
        _services.WebViews.OnFrame(input.Window);
        // Escape pressed while the web view's own window had the keyboard is still the back key.
        if (_services.WebViews.TakeBackKey())
            _runtime.Input.BackKeyDown = true;
    }

    public void Layout() => Canvases.Layout(_runtime);

    public void DeliverEvents() => _events.Process();

    public Component? DeliveringTo => _events.DeliveringTo;

    public void Render(SKCanvas canvas, int width, int height) => _renderer.Render(canvas, width, height);

    public void RenderRetained(SKCanvas canvas, int width, int height, object target, bool wholeFrame) =>
        _renderer.RenderRetained(canvas, width, height, target, wholeFrame);

    public SKImage Snapshot() => _renderer.Snapshot();

    public SKImage LastRendering() => _renderer.LastRendering();
}
