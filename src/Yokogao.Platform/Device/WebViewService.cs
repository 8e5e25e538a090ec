using Yokogao.Platform.Core;
namespace Yokogao.Platform.Device;

/// <summary>Makes in-app web views, and reports what they do (the script log lists it).</summary>
public abstract class WebViewService
{
    /// <summary>One line for each page shown and each view closed, as a script log records it.</summary>
    public event Action<string>? Activity;

    public abstract IWebView Create();

    /// <summary>Called once a frame with where the app's window is, so shown views can follow it.</summary>
    public virtual void OnFrame(WindowPlacement window) { }

    protected void Report(string line) => Activity?.Invoke(line);

    private bool _backKey;

    /// <summary>The back key went down in a web view's own window (frame thread).</summary>
    protected void PressBackKey() => _backKey = true;

    /// <summary>Whether the back key went down in a web view since the last frame; clears it.</summary>
    public bool TakeBackKey()
    {
        var pressed = _backKey;
        _backKey = false;
        return pressed;
    }
}
