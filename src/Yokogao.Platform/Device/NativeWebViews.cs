using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Device;

/// <summary>
/// Desktop web views: each shown view is a <see cref="WebViewWindow"/> process placed over the
/// app's window and moved with it. Where no such window can be had (no WebKitGTK, no display)
/// the page goes to the system's browser instead.
/// </summary>
public sealed class NativeWebViews : WebViewService
{
    private readonly List<NativeWebView> _views = new();

    private readonly Func<ProcessStartInfo> _windowProcess;

    /// <param name="windowProcess">
    /// How to start a view's window process: <see cref="WebViewWindow.SameProgram"/> for the
    /// program's own executable, which then keeps the contract of <see cref="WebViewWindow.Command"/>.
    /// </param>
    public NativeWebViews(SystemOpener opener, FrameDispatcher dispatcher, ILogger logger, Func<ProcessStartInfo> windowProcess)
    {
        Opener = opener;
        Dispatcher = dispatcher;
        Logger = logger;
        _windowProcess = windowProcess;
    }

    internal SystemOpener Opener { get; }

    internal FrameDispatcher Dispatcher { get; }

    internal ILogger Logger { get; }

    /// <summary>Where the app's window was at the start of the last frame.</summary>
    internal WindowPlacement Window { get; private set; }

    public override IWebView Create()
    {
        var view = new NativeWebView(this);
        _views.Add(view);
        return view;
    }

    public override void OnFrame(WindowPlacement window)
    {
        Window = window;
        foreach (var view in _views.ToArray())
            view.Follow(window);
    }

    internal void Remove(NativeWebView view) => _views.Remove(view);

    internal void Said(string line) => Report(line);

    internal void BackKey() => PressBackKey();

    internal ProcessStartInfo WindowProcessStart() => _windowProcess();
}
