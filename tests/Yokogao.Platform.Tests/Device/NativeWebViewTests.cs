/*
 * Runs the desktop web view against small shell scripts that talk to it as its window process
 * would. A script answers on standard output with "ready", "back" or "unavailable", and can save
 * its arguments and the commands sent to its standard input. A test sets the app window's
 * placement, creates a view, loads an address and shows it, then waits for the process to answer.
 * Results that pass through the frame dispatcher appear only once the test runs its pending work.
 * The launcher and activity lists record what went to the browser and what was reported.
 */
using System.Diagnostics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Tests.Logging;

namespace Yokogao.Platform.Tests.Device;

/// <summary>The desktop web view against stand-in window processes (a shell that plays the window's part).</summary>
public sealed class NativeWebViewTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "yokogao-webview-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _launched = new();
    private readonly List<string> _activity = new();
    private readonly FrameDispatcher _dispatcher = new();

    public NativeWebViewTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void The_window_is_placed_over_the_margins_follows_the_app_window_and_closes_with_the_view()
    {
        var commands = Path.Combine(_dir, "commands.txt");
        var arguments = Path.Combine(_dir, "arguments.txt");
        // The arguments are written before "ready" is sent, so they can be read once the window
        // has answered. The cat then saves each command sent to the window.
        var views = Views($"echo \"$@\" > '{arguments}'; echo ready; cat > '{commands}'");
        views.OnFrame(new WindowPlacement(100, 50, 540, 960, 1080, 1920));

        var view = views.Create();
        view.SetMargins(100, 200, 100, 50);
        view.Load("https://example.com/help");
        view.SetVisible(true);
        WaitFor(() => view.Presentation == WebViewPresentation.InApp);
        // The handler rethrows, so an error inside dispatched work fails the test.
        _dispatcher.RunPending(e => throw e);

        // Drawn pixels are twice the desktop units here: margins 100/200/100/50 px are 50/100/50/25 units.
        views.OnFrame(new WindowPlacement(300, 80, 540, 960, 1080, 1920));
        // The same placement again must send nothing, which is why only one "place" line is
        // expected below.
        views.OnFrame(new WindowPlacement(300, 80, 540, 960, 1080, 1920));
        view.Dispose();

        // X Y W H, the address, the engine's own user agent (empty), no parent window id.
        Assert.Equal("150 150 440 835 https://example.com/help  0", File.ReadAllText(arguments).Trim());
        Assert.Equal(["place 350 180 440 835", "close"], File.ReadAllLines(commands));
        Assert.Empty(_launched);
        Assert.Equal(["web-view https://example.com/help in the window", "web-view closed https://example.com/help"], _activity);
    }

    [Fact]
    public void Escape_in_the_web_view_window_is_the_app_s_back_key()
    {
        var views = Views("echo ready; echo back; cat > /dev/null");
        views.OnFrame(new WindowPlacement(0, 0, 540, 960, 540, 960));
        var view = views.Create();
        view.Load("https://example.com/help");
        view.SetVisible(true);
        // The script sends two lines, "ready" and "back". Waiting for two pending items makes sure
        // the back key is among them before they are run.
        WaitFor(() => _dispatcher.PendingCount >= 2);
        Assert.False(views.TakeBackKey());

        _dispatcher.RunPending(e => throw e);
        Assert.True(views.TakeBackKey());
        // Taking the key also clears it, so one Escape counts as one back press.
        Assert.False(views.TakeBackKey());
        view.Dispose();
    }

    [Fact]
    public void Without_a_web_view_window_the_page_goes_to_the_browser()
    {
        // The space in the name becomes %20 in the address, and the launcher must receive that
        // escaped form.
        var page = Path.Combine(_dir, "help page.html");
        File.WriteAllText(page, "<!DOCTYPE html><title>help</title>");
        var address = new Uri(page).AbsoluteUri;
        var views = Views("echo unavailable no WebKitGTK here");
        views.OnFrame(new WindowPlacement(0, 0, 540, 960, 540, 960));

        var view = views.Create();
        view.Load(address);
        view.SetVisible(true);
        WaitFor(() => _dispatcher.PendingCount > 0);
        _dispatcher.RunPending(e => throw e);

        Assert.Equal(WebViewPresentation.SystemBrowser, view.Presentation);
        Assert.Equal([address], _launched);
        view.Dispose();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_page_the_browser_may_not_open_is_refused(string address)
    {
        // The process exits without ever sending "ready", so the view falls back to the browser.
        // The opener refuses these addresses, which leaves the view failed with nothing launched.
        var views = Views("exit 3");
        views.OnFrame(new WindowPlacement(0, 0, 540, 960, 540, 960));
        var view = views.Create();
        view.Load(address);
        view.SetVisible(true);
        WaitFor(() => _dispatcher.PendingCount > 0);
        _dispatcher.RunPending(e => throw e);

        Assert.Equal(WebViewPresentation.Failed, view.Presentation);
        Assert.Empty(_launched);
    }

    private NativeWebViews Views(string script)
    {
        // Uses the real opener with its launcher replaced by a list, so its address rules apply
        // but no browser starts. The start info is built afresh on each call, because the web view
        // adds its own arguments to it.
        var views = new NativeWebViews(new SystemOpener(new RecordingLogger(), _launched.Add), _dispatcher, new RecordingLogger(), () =>
        {
            var start = new ProcessStartInfo("/bin/sh")
            {
                UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(script);
            // After -c and the script, sh takes the next argument as $0. This fills that place;
            // otherwise the X coordinate would land there and be missing from "$@".
            start.ArgumentList.Add("window");
            return start;
        });
        views.Activity += _activity.Add;
        return views;
    }

    /// <summary>
    /// The answers come from another process at an unknown moment, so this polls every 10 ms and
    /// fails the test after 10 seconds instead of hanging.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// xUnit creates an instance for each test case, so each has its own directory to remove. An
    /// IOException during the cleanup is ignored and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
