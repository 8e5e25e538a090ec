using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// A magnifier beside the pointer while a landmark handle or an end grip of the guide line is
/// dragged: the photo's own pixels around the point being placed, each drawn as a square, with
/// a cross on the point itself, so that a point can be laid on a pixel and an end of the guide
/// between two screen pixels.
/// </summary>
public sealed class Magnifier : Behaviour
{
    /// <summary>Photo pixels across the lens.</summary>
    public const float PixelsAcross = 24f;

    /// <summary>The lens's side, as a share of the screen's width.</summary>
    public const float LensShare = 0.3f;

    public RawImage? photo;
    public RawImage? lens;
    public Node? frame;
    public Drug_2D[] handles = [];
    public View_Swipe_Guide? guide;

    /// <summary>The screen point the lens is centred on now, when shown.</summary>
    public Vector2? Target { get; private set; }

    protected override void Update()
    {
        var point = Dragged();
        Target = point;
        if (point is not { } at || photo?.Texture is not { Width: > 0, Height: > 0 } texture || lens is null || frame is null
            || !photo.Node.ActiveInHierarchy)
        {
            if (frame is { ActiveSelf: true })
                frame.SetActive(false);
            return;
        }
        var layout = photo.Node.Layout;
        if (layout is null)
            return;
        var rect = layout.Rect;
        var local = UiGeometry.ScreenToLocal(photo.Node, at);
        var uv = photo.UvRect;
        var u = uv.X + (local.X - rect.X) / rect.Width * uv.Width;
        var v = uv.Y + (local.Y - rect.Y) / rect.Height * uv.Height;
        var du = PixelsAcross / texture.Width * Math.Sign(uv.Width == 0 ? 1 : uv.Width);
        var dv = PixelsAcross / texture.Height * Math.Sign(uv.Height == 0 ? 1 : uv.Height);
        lens.Texture = texture;
        lens.UvRect = new UiRect(u - du / 2, v - dv / 2, du, dv);
        // The lens turns as the photo does, so that it shows the pixels the way the photo shows them.
        lens.Node.LocalAngleZ = TurnOnCanvas(photo.Node);
        Place(at);
        if (!frame.ActiveSelf)
            frame.SetActive(true);
    }

    /// <summary>The photo's turn within its canvas, in degrees.</summary>
    private static float TurnOnCanvas(Node node)
    {
        var angle = 0f;
        for (var n = node; n is not null && n.GetComponent<Canvas>() is null; n = n.Parent)
            angle += n.LocalAngleZ;
        return angle;
    }

    /// <summary>The point being placed: the handle dragged, or the end of the guide its grip drags.</summary>
    private Vector2? Dragged()
    {
        foreach (var handle in handles)
        {
            if (handle.Dragging && handle.Node.ActiveInHierarchy)
                return new Vector2(handle.Node.WorldPosition.X, handle.Node.WorldPosition.Y);
        }
        if (guide is { } g && g.Node.ActiveInHierarchy && g.DraggedEnd is var end and not 0)
            return g.EndOnScreen(end);
        return null;
    }

    /// <summary>Above and to the side of the point, inside the screen, never over the point itself.</summary>
    private void Place(Vector2 at)
    {
        if (frame?.Parent is not { } canvas || canvas.GetComponent<Canvas>() is not { } c)
            return;
        var screenW = UserInput.ScreenWidth;
        var screenH = UserInput.ScreenHeight;
        var side = LensShare * screenW;
        var gap = side * 0.35f;
        // Up and to the left of the point; to the right near the left edge, below near the top.
        var x = at.X - gap - side / 2;
        if (x - side / 2 < 0)
            x = at.X + gap + side / 2;
        var y = at.Y + gap + side / 2;
        if (y + side / 2 > screenH)
            y = at.Y - gap - side / 2;
        x = Math.Clamp(x, side / 2, Math.Max(side / 2, screenW - side / 2));
        y = Math.Clamp(y, side / 2, Math.Max(side / 2, screenH - side / 2));
        var scale = c.ScaleFactor > 0 ? c.ScaleFactor : 1f;
        var centre = UiGeometry.ScreenToLocal(canvas, new Vector2(x, y));
        frame.Layout!.AnchoredPosition = centre;
        frame.Layout.SetSize(side / scale, side / scale);
    }
}
