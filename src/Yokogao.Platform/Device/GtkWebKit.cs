/*
 * Binds managed code to native GTK, GDK, WebKit, GObject and GLib functions for a window that
 * holds a browser widget. The methods pass raw pointers straight through and check nothing, so the
 * caller must keep each handle valid. InitCheck has to succeed before any widget is made, and the
 * widget calls belong on the thread that runs Main. Other threads reach that thread by giving
 * TimeoutAdd a callback, which the loop then runs.
 */
using System.Runtime.InteropServices;

namespace Yokogao.Platform.Device;

/// <summary>The few GTK 3 and WebKitGTK calls the web view window needs (Debian: libwebkit2gtk-4.1-0).</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static partial class GtkWebKit
{
    /// <summary>
    /// Sonames with their ABI number, so the loader finds the runtime packages without the
    /// development symlinks.
    /// </summary>
    private const string Gtk = "libgtk-3.so.0";
    private const string WebKit = "libwebkit2gtk-4.1.so.0";
    private const string Gdk = "libgdk-3.so.0";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GLib = "libglib-2.0.so.0";

    public const int WindowToplevel = 0;
    public const int TypeHintUtility = 5;

    /// <summary>
    /// The result is a gboolean: nonzero keeps the timeout repeating, 0 removes it. Native code
    /// holds only the function pointer, so the caller must keep the delegate referenced while it
    /// can still be called.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int SourceFunc(IntPtr data);

    /// <summary>
    /// Fits signals that carry no arguments of their own; with any other signal, data would receive
    /// the wrong value.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void SignalHandler(IntPtr instance, IntPtr data);

    /// <summary>
    /// Returning nonzero ends the handling of the key; 0 passes it on to the widget's other
    /// handlers.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int KeyHandler(IntPtr widget, IntPtr eventKey, IntPtr data);

    /// <summary>
    /// Gives false when no display can be opened, where plain gtk_init would end the process. Both
    /// pointers may be zero. A gboolean is a four-byte int, hence I4.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_init_check")]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool InitCheck(IntPtr argc, IntPtr argv);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_new")]
    public static partial IntPtr WindowNew(int type);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_decorated")]
    public static partial void WindowSetDecorated(IntPtr window, [MarshalAs(UnmanagedType.I4)] bool decorated);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_keep_above")]
    public static partial void WindowSetKeepAbove(IntPtr window, [MarshalAs(UnmanagedType.I4)] bool above);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_skip_taskbar_hint")]
    public static partial void WindowSetSkipTaskbarHint(IntPtr window, [MarshalAs(UnmanagedType.I4)] bool skip);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_skip_pager_hint")]
    public static partial void WindowSetSkipPagerHint(IntPtr window, [MarshalAs(UnmanagedType.I4)] bool skip);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_type_hint")]
    public static partial void WindowSetTypeHint(IntPtr window, int hint);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_title", StringMarshalling = StringMarshalling.Utf8)]
    public static partial void WindowSetTitle(IntPtr window, string title);

    /// <summary>
    /// A request that the window manager may adjust or ignore.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_window_move")]
    public static partial void WindowMove(IntPtr window, int x, int y);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_resize")]
    public static partial void WindowResize(IntPtr window, int width, int height);

    [LibraryImport(Gtk, EntryPoint = "gtk_window_set_default_size")]
    public static partial void WindowSetDefaultSize(IntPtr window, int width, int height);

    [LibraryImport(Gtk, EntryPoint = "gtk_container_add")]
    public static partial void ContainerAdd(IntPtr container, IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_widget_show_all")]
    public static partial void WidgetShowAll(IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_widget_hide")]
    public static partial void WidgetHide(IntPtr widget);

    /// <summary>
    /// Destroys the children too, so a web view inside the window goes with it.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_widget_destroy")]
    public static partial void WidgetDestroy(IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_main")]
    public static partial void Main();

    /// <summary>
    /// Makes the innermost running Main return.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_main_quit")]
    public static partial void MainQuit();

    /// <summary>
    /// Creates the widget's GDK window before it is shown; until then WidgetGetWindow gives zero.
    /// </summary>
    [LibraryImport(Gtk, EntryPoint = "gtk_widget_realize")]
    public static partial void WidgetRealize(IntPtr widget);

    [LibraryImport(Gtk, EntryPoint = "gtk_widget_get_window")]
    public static partial IntPtr WidgetGetWindow(IntPtr widget);

    /// <summary>The key of a key event; false when the event has none.</summary>
    [LibraryImport(Gdk, EntryPoint = "gdk_event_get_keyval")]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool EventGetKeyval(IntPtr gdkEvent, out uint keyval);

    [LibraryImport(Gdk, EntryPoint = "gdk_display_get_default")]
    public static partial IntPtr DisplayDefault();

    /// <summary>
    /// Wraps another client's X11 window id; zero when that window no longer exists. The display
    /// must be an X11 one.
    /// </summary>
    [LibraryImport(Gdk, EntryPoint = "gdk_x11_window_foreign_new_for_display")]
    public static partial IntPtr X11ForeignWindow(IntPtr display, nint window);

    /// <summary>
    /// Takes GDK windows, not GTK widgets: pass results of WidgetGetWindow and X11ForeignWindow.
    /// </summary>
    [LibraryImport(Gdk, EntryPoint = "gdk_window_set_transient_for")]
    public static partial void SetTransientFor(IntPtr window, IntPtr parent);

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_new")]
    public static partial IntPtr WebViewNew();

    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_load_uri", StringMarshalling = StringMarshalling.Utf8)]
    public static partial void WebViewLoadUri(IntPtr webView, string uri);

    /// <summary>
    /// The settings remain owned by the web view; do not unref them.
    /// </summary>
    [LibraryImport(WebKit, EntryPoint = "webkit_web_view_get_settings")]
    public static partial IntPtr WebViewGetSettings(IntPtr webView);

    /// <summary>
    /// Null restores WebKit's default user agent.
    /// </summary>
    [LibraryImport(WebKit, EntryPoint = "webkit_settings_set_user_agent", StringMarshalling = StringMarshalling.Utf8)]
    public static partial void SettingsSetUserAgent(IntPtr settings, string? userAgent);

    [LibraryImport(WebKit, EntryPoint = "webkit_settings_set_enable_smooth_scrolling")]
    public static partial void SettingsSetSmoothScrolling(IntPtr settings, [MarshalAs(UnmanagedType.I4)] bool enabled);

    [LibraryImport(GObject, EntryPoint = "g_signal_connect_data", StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong SignalConnectData(IntPtr instance, string signal, IntPtr handler, IntPtr data, IntPtr destroy, int flags);

    /// <summary>
    /// The first call comes after one interval, not at once.
    /// </summary>
    [LibraryImport(GLib, EntryPoint = "g_timeout_add")]
    public static partial uint TimeoutAdd(uint intervalMs, IntPtr function, IntPtr data);
}
