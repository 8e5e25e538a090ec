using System.Globalization;

namespace Yokogao.Platform.Device;

/// <summary>
/// Web views that open nothing: each shown page and each close is only reported. Used without a
/// window (tests, scripts), where a native view has nothing to sit on.
/// </summary>
public sealed class RecordedWebViews : WebViewService
{
    private readonly List<RecordedWebView> _views = new();

    /// <summary>The views made so far, oldest first.</summary>
    public IReadOnlyList<RecordedWebView> Views => _views;

    public override IWebView Create()
    {
        var view = new RecordedWebView(this);
        _views.Add(view);
        return view;
    }

    internal void Shown(RecordedWebView view) =>
        Report(string.Create(CultureInfo.InvariantCulture,
            $"web-view {view.Address} margins {view.Left},{view.Top},{view.Right},{view.Bottom}"));

    internal void Closed(RecordedWebView view) => Report($"web-view closed {view.Address}");
}
