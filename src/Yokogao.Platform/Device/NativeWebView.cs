/*
 * Shows a page in a separate window process laid over the app's window, or hands it to the
 * system's browser when that process can't be started or doesn't report ready. Options, margins
 * and address are only stored until SetVisible(true) starts the process, so they must be set
 * before it. From then on Follow, called for each frame, sends a new rectangle over the process's
 * standard input, while a background task reads its standard output and posts work back through
 * the owner's dispatcher. Hiding or disposing the view ends the process.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Device;

/// <summary>One desktop web view: its window process, the rectangle it covers, where its page went.</summary>
internal sealed class NativeWebView : IWebView
{
    private readonly NativeWebViews _owner;
    private WebViewOptions _options = new();
    private (int Left, int Top, int Right, int Bottom) _margins;
    private string? _address;
    private Process? _process;
    /// <summary>
    /// The rectangle the window process was last given, in the text form Rectangle returns, so
    /// Follow can skip unchanged frames with a string comparison.
    /// </summary>
    private string _placed = "";
    /// <summary>
    /// Volatile because the background reader in Open sets it while other threads may read it.
    /// </summary>
    private volatile WebViewPresentation _presentation;
    private bool _disposed;

    public NativeWebView(NativeWebViews owner) => _owner = owner;

    public WebViewPresentation Presentation => _presentation;

    public void Initialize(WebViewOptions options) => _options = options;

    public void SetMargins(int left, int top, int right, int bottom) => _margins = (left, top, right, bottom);

    public void Load(string address) => _address = address;

    public void SetVisible(bool visible)
    {
        if (_disposed || _address is null)
            return;
        if (!visible)
        {
            Close();
            return;
        }
        // A running process blocks a second start even before it reports ready. The presentation
        // never goes back to None, so a page already shown or handed to the browser isn't opened
        // again.
        if (_process is null && _presentation == WebViewPresentation.None)
            Open(_address);
    }

    /// <summary>Keeps the window over its rectangle of the app's window as that moves or changes size.</summary>
    public void Follow(WindowPlacement window)
    {
        if (_process is not { HasExited: false } || Rectangle(window) is not { } rect || rect == _placed)
            return;
        Send("place " + rect);
    }

    private void Open(string address)
    {
        var rect = Rectangle(_owner.Window);
        if (rect is null)
        {
            OpenInBrowser(address, "the window's place is not known");
            return;
        }
        var start = _owner.WindowProcessStart();
        foreach (var part in rect.Split(' '))
            start.ArgumentList.Add(part);
        start.ArgumentList.Add(address);
        // Passed even when empty: the window process reads its arguments by position, and the
        // parent id must stay after this one.
        start.ArgumentList.Add(_options.UserAgent);
        start.ArgumentList.Add(_owner.Window.Handle.ToString(CultureInfo.InvariantCulture));
        // The app's window is an X11 window; the view's must be one too to stay with it.
        start.Environment["GDK_BACKEND"] = "x11";
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            OpenInBrowser(address, e.Message);
            return;
        }
        _placed = rect;
        // The reader task keeps its own reference, since Close sets the field to null while the
        // task may still be reading.
        var process = _process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                _owner.Logger.LogDebug("web view: {Line}", e.Data);
        };
        // Standard error is redirected, so it has to be drained; a full pipe would block the
        // window process.
        _process.BeginErrorReadLine();
        // The first line says whether the window came up; anything else means it did not.
        _ = Task.Run(async () =>
        {
            var first = await process.StandardOutput.ReadLineAsync().ConfigureAwait(false);
            if (first == "ready")
            {
                _owner.Dispatcher.Post(() => _owner.Said($"web-view {address} in the window"));
                _presentation = WebViewPresentation.InApp;
                string? line;
                while ((line = await process.StandardOutput.ReadLineAsync().ConfigureAwait(false)) is not null)
                {
                    if (line == "back")
                        _owner.Dispatcher.Post(_owner.BackKey);
                }
                return;
            }
            _owner.Dispatcher.Post(() =>
            {
                // Checked when the posted action runs, as the view may have been disposed since
                // the process ended.
                if (!_disposed)
                    OpenInBrowser(address, first ?? "the web view's process ended");
            });
        });
    }

    private void OpenInBrowser(string address, string reason)
    {
        _owner.Logger.LogWarning("No in-app web view ({Reason}); opening {Address} in the browser", reason, address);
        _presentation = _owner.Opener.OpenPage(address) ? WebViewPresentation.SystemBrowser : WebViewPresentation.Failed;
        _owner.Said($"web-view {address} in the browser");
    }

    /// <summary>"X Y W H" on the desktop for the margins, or null while the window's place is unknown.</summary>
    private string? Rectangle(WindowPlacement window)
    {
        if (!window.IsKnown)
            return null;
        // Margins are in drawn pixels; the desktop may count in larger units.
        var sx = (double)window.Width / window.PixelWidth;
        var sy = (double)window.Height / window.PixelHeight;
        // With a window at 100,50 sized 800x600 but drawn at 1600x1200, both scales are 0.5.
        // Margins of 200 left, 100 top, 100 right and 0 bottom then give "200 100 650 550".
        var x = window.X + (int)(_margins.Left * sx);
        var y = window.Y + (int)(_margins.Top * sy);
        var w = window.Width - (int)(_margins.Left * sx) - (int)(_margins.Right * sx);
        var h = window.Height - (int)(_margins.Top * sy) - (int)(_margins.Bottom * sy);
        return w > 0 && h > 0 ? string.Create(CultureInfo.InvariantCulture, $"{x} {y} {w} {h}") : null;
    }

    private void Send(string line)
    {
        // Recorded only after a successful write, so a failed move is tried again on the next
        // frame if the process still runs.
        if (Send(_process!, line) && line.StartsWith("place ", StringComparison.Ordinal))
            _placed = line["place ".Length..];
    }

    private void Close()
    {
        var process = _process;
        _process = null;
        if (process is null)
            return;
        try
        {
            if (!process.HasExited)
            {
                Send(process, "close");
                process.StandardInput.Close();
                // Blocks the caller for up to one second before the process is killed.
                if (!process.WaitForExit(1000))
                    process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            _owner.Logger.LogDebug(e, "web view: closing");
        }
        finally
        {
            process.Dispose();
        }
        _owner.Said($"web-view closed {_address}");
    }

    private static bool Send(Process process, string line)
    {
        try
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
            return true;
        }
        catch (IOException)
        {
            // The window has gone; nothing left to tell it.
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before closing, so the reader's pending fallback doesn't open a browser for a
        // disposed view.
        _disposed = true;
        Close();
        _owner.Remove(this);
    }
}
