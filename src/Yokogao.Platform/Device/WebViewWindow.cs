using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Yokogao.Platform.Device;

/// <summary>
/// The web view's own process: a borderless GTK window holding a WebKit view, kept above the
/// app's window at the rectangle the app sends. It runs apart from the app so that GTK's main
/// loop and the app's frame loop never share a thread or a display connection.
/// Commands on standard input, one a line: <c>place X Y W H</c>, <c>close</c>; end of input closes.
/// Says <c>ready</c> on standard output once the page is loading, or <c>unavailable REASON</c>;
/// then <c>back</c> each time Escape is pressed in the window (the app's back key).
/// </summary>
public static class WebViewWindow
{
    /// <summary>
    /// The first argument that makes a program run as the web view's process. This is a contract
    /// between the platform and the program that uses it: <see cref="NativeWebViews"/> given
    /// <see cref="SameProgram"/> starts the program's own executable again as
    /// <c>PROGRAM web-view-window X Y W H ADDRESS [USER-AGENT [PARENT]]</c>, so the program's entry
    /// point must, before anything else (no window, no data directory, no configuration read), hand
    /// such a start to <see cref="Run"/> and exit with the code it returns. A program that does not
    /// wire this up passes <see cref="NativeWebViews"/> another way to start the window's process.
    /// </summary>
    public const string Command = "web-view-window";

    /// <summary>
    /// How to start the web view's process as this same program with <see cref="Command"/> (under
    /// <c>dotnet PROGRAM.dll</c>, the entry assembly is the program, not the host); see the contract there.
    /// </summary>
    public static ProcessStartInfo SameProgram()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
        {
            start.ArgumentList.Add(entry);
        }
        start.ArgumentList.Add(Command);
        return start;
    }

    private static readonly ConcurrentQueue<string> Commands = new();
    private static IntPtr _window;

    // Kept alive for as long as GTK may call them.
    private static GtkWebKit.SourceFunc? _poll;
    private static GtkWebKit.SignalHandler? _destroyed;
    private static GtkWebKit.KeyHandler? _keyPressed;

    private const uint KeyEscape = 0xff1b;

    /// <summary>
    /// Runs the window: arguments X Y W H ADDRESS [USER-AGENT [PARENT]], PARENT the app window's
    /// X11 id (0 for none). Returns the process's exit code.
    /// </summary>
    /// <param name="args">The arguments after <see cref="Command"/>.</param>
    /// <param name="title">The window's title (the system's window list may show it).</param>
    public static int Run(string[] args, string title)
    {
        if (args.Length < 5 || !TryParseRect(args.AsSpan(0, 4), out var rect))
        {
            Console.Out.WriteLine("unavailable usage: X Y W H ADDRESS [USER-AGENT]");
            return 2;
        }
        var address = args[4];
        var userAgent = args.Length > 5 && args[5].Length > 0 ? args[5] : null;
        var parent = args.Length > 6 && long.TryParse(args[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        if (!OperatingSystem.IsLinux())
        {
            Console.Out.WriteLine("unavailable the in-app web view is built on WebKitGTK (Linux)");
            return 3;
        }
        return Show(rect, address, userAgent, parent, title);
    }

    [SupportedOSPlatform("linux")]
    private static int Show((int X, int Y, int W, int H) rect, string address, string? userAgent, long parent, string title)
    {
        try
        {
            if (!GtkWebKit.InitCheck(IntPtr.Zero, IntPtr.Zero))
            {
                Console.Out.WriteLine("unavailable no display for GTK");
                return 3;
            }
            _window = GtkWebKit.WindowNew(GtkWebKit.WindowToplevel);
            GtkWebKit.WindowSetTitle(_window, title);
            GtkWebKit.WindowSetDecorated(_window, false);
            GtkWebKit.WindowSetSkipTaskbarHint(_window, true);
            GtkWebKit.WindowSetSkipPagerHint(_window, true);
            GtkWebKit.WindowSetTypeHint(_window, GtkWebKit.TypeHintUtility);
            GtkWebKit.WindowSetDefaultSize(_window, rect.W, rect.H);
            GtkWebKit.WindowMove(_window, rect.X, rect.Y);

            var view = GtkWebKit.WebViewNew();
            var settings = GtkWebKit.WebViewGetSettings(view);
            GtkWebKit.SettingsSetUserAgent(settings, userAgent);
            GtkWebKit.SettingsSetSmoothScrolling(settings, true);
            GtkWebKit.ContainerAdd(_window, view);
            GtkWebKit.WebViewLoadUri(view, address);

            _destroyed = (_, _) => GtkWebKit.MainQuit();
            GtkWebKit.SignalConnectData(_window, "destroy", Marshal.GetFunctionPointerForDelegate(_destroyed), IntPtr.Zero, IntPtr.Zero, 0);
            _keyPressed = (_, key, _) =>
            {
                if (!GtkWebKit.EventGetKeyval(key, out var keyval) || keyval != KeyEscape)
                    return 0;
                Console.Out.WriteLine("back");
                Console.Out.Flush();
                return 1;
            };
            GtkWebKit.SignalConnectData(_window, "key-press-event", Marshal.GetFunctionPointerForDelegate(_keyPressed), IntPtr.Zero, IntPtr.Zero, 0);
            _poll = _ => RunCommands();
            GtkWebKit.TimeoutAdd(20, Marshal.GetFunctionPointerForDelegate(_poll), IntPtr.Zero);
            StayWith(parent);
            GtkWebKit.WidgetShowAll(_window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Out.WriteLine("unavailable " + e.Message.ReplaceLineEndings(" "));
            return 3;
        }

        new Thread(ReadCommands) { IsBackground = true, Name = "web view commands" }.Start();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        GtkWebKit.Main();
        return 0;
    }

    // Over the app's window and nowhere else: transient for it (the window manager keeps it above
    // that window and hides it with it), or, without its id, above every window.
    [SupportedOSPlatform("linux")]
    private static void StayWith(long parent)
    {
        if (parent != 0)
        {
            try
            {
                GtkWebKit.WidgetRealize(_window);
                var foreign = GtkWebKit.X11ForeignWindow(GtkWebKit.DisplayDefault(), (nint)parent);
                if (foreign != IntPtr.Zero)
                {
                    GtkWebKit.SetTransientFor(GtkWebKit.WidgetGetWindow(_window), foreign);
                    return;
                }
            }
            catch (EntryPointNotFoundException)
            {
                // A GDK without its X11 backend.
            }
        }
        GtkWebKit.WindowSetKeepAbove(_window, true);
    }

    private static void ReadCommands()
    {
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
            Commands.Enqueue(line);
        // The app closed its end (it closed the view, or it has gone): close too.
        Commands.Enqueue("close");
    }

    [SupportedOSPlatform("linux")]
    private static int RunCommands()
    {
        while (Commands.TryDequeue(out var line))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            if (parts[0] == "close")
            {
                GtkWebKit.WidgetDestroy(_window);
                return 0;
            }
            if (parts[0] == "place" && parts.Length == 5 && TryParseRect(parts.AsSpan(1, 4), out var r))
            {
                GtkWebKit.WindowMove(_window, r.X, r.Y);
                GtkWebKit.WindowResize(_window, r.W, r.H);
            }
        }
        return 1;
    }

    private static bool TryParseRect(ReadOnlySpan<string> parts, out (int X, int Y, int W, int H) rect)
    {
        rect = default;
        var v = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i]))
                return false;
        }
        if (v[2] <= 0 || v[3] <= 0)
            return false;
        rect = (v[0], v[1], v[2], v[3]);
        return true;
    }
}
