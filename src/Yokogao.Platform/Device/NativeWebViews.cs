using System.Diagnostics;
using System.Reflection;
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

    /// <param name="windowProcess">How to start a view's window process; by default this program as <see cref="WebViewWindow"/>.</param>
    public NativeWebViews(SystemOpener opener, FrameDispatcher dispatcher, ILogger logger, Func<ProcessStartInfo>? windowProcess = null)
    {
        Opener = opener;
        Dispatcher = dispatcher;
        Logger = logger;
        _windowProcess = windowProcess ?? WindowProcess;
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

    /// <summary>How to start the web view's process: this same program, with the window's command.</summary>
    public static ProcessStartInfo WindowProcess()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Run as "dotnet Yokogao.dll": the program is the entry assembly, not the host.
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
        {
            start.ArgumentList.Add(entry);
        }
        start.ArgumentList.Add(WebViewWindow.Command);
        return start;
    }
}
