using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>A vector picture (an icon): an SVG path in its own view box, scaled to fit the rectangle.</summary>
public sealed class Shape : Graphic
{
    private SKPath? _path;
    private string _pathData = "";

    public Shape() => RaycastTarget = false;

    /// <summary>SVG path data ("M 0 0 L 10 10 Z").</summary>
    public string PathData
    {
        get => _pathData;
        set
        {
            if (_pathData == value)
                return;
            _pathData = value;
            MarkChanged();
            _path?.Dispose();
            _path = SKPath.ParseSvgPathData(value);
            if (_path is not null)
                _path.FillType = SKPathFillType.EvenOdd;
        }
    }

    /// <summary>The path's own coordinate box (y down, as in SVG).</summary>
    public SKSize ViewBox { get => _viewBox; set => SetDrawn(ref _viewBox, value); }

    private SKSize _viewBox = new(24, 24);
    private float _strokeWidth;

    /// <summary>0 fills the path; otherwise it is stroked this wide, in view-box units.</summary>
    public float StrokeWidth { get => _strokeWidth; set => SetDrawn(ref _strokeWidth, value); }

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        if (_path is null || Color.Alpha == 0)
            return;
        var scale = Math.Min(width / ViewBox.Width, height / ViewBox.Height);
        canvas.Save();
        canvas.Translate((width - ViewBox.Width * scale) / 2, (height - ViewBox.Height * scale) / 2);
        canvas.Scale(scale);
        var paint = context.Fill(Color);
        if (StrokeWidth > 0)
        {
            paint = context.Stroke(Color, StrokeWidth);
            paint.StrokeCap = SKStrokeCap.Round;
            paint.StrokeJoin = SKStrokeJoin.Round;
        }
        canvas.DrawPath(_path, paint);
        canvas.Restore();
    }

    protected internal override SKRect? DrawnBounds(float width, float height, DrawContext context)
    {
        var rect = SKRect.Create(0, 0, width, height);
        if (_path is null || Color.Alpha == 0)
            return SKRect.Empty;
        // A stroke reaches half its width beyond the path, which may touch the view box's edge.
        var scale = Math.Min(width / ViewBox.Width, height / ViewBox.Height);
        rect.Inflate(StrokeWidth * scale, StrokeWidth * scale);
        return rect;
    }

    protected internal override void OnDestroyed() => _path?.Dispose();

    protected internal override void OnCopied()
    {
        // The copy gets its own path object so destroying one leaves the other drawable.
        if (_pathData.Length > 0)
        {
            _path = SKPath.ParseSvgPathData(_pathData);
            if (_path is not null)
                _path.FillType = SKPathFillType.EvenOdd;
        }
    }
}
