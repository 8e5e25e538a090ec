using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// Delivers the primary pointer (the first finger, or the mouse on the development host) to the
/// control under it: the topmost touchable graphic decides, and the nearest control at or above
/// it takes the press, the drag and the release. Typed text goes to the focused input field.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Runtime _runtime;
    private IPointerTarget? _pressed;
    private Vector2 _last;

    internal UiEventSystem(Runtime runtime) => _runtime = runtime;

    public InputField? Focused { get; private set; }

    internal void SetFocus(InputField field)
    {
        if (Focused is { } other && other != field)
            other.EndEdit();
        Focused = field;
    }

    internal void ClearFocus(InputField field)
    {
        if (Focused == field)
            Focused = null;
    }

    internal void Process()
    {
        var input = _runtime.Input;
        var position = input.PointerPosition;

        if (_pressed is Component { IsActiveAndEnabled: false } gone)
        {
            // A hidden control can no longer be held: release it without a click, or it stays pressed
            // (and tinted) and a press-and-hold never hears its release.
            var target = _pressed;
            _pressed = null;
            if (!gone.IsDestroyed)
                target.PointerUp(position, over: false);
        }

        if (input.PointerDown && input.Touches.Count(t => t.Phase != Input.TouchPhase.Ended) < 2)
        {
            var target = TargetAt(position);
            if (Focused is { } field && !ReferenceEquals(target, field))
                field.EndEdit();
            if (target is not null)
            {
                _pressed = target;
                _last = position;
                target.PointerDown(position);
            }
        }
        else if (input.PointerHeld && _pressed is not null && position != _last)
        {
            _last = position;
            _pressed.PointerDrag(position);
        }

        if (input.PointerUp && _pressed is { } released)
        {
            _pressed = null;
            released.PointerUp(position, ReferenceEquals(TargetAt(position), released));
        }

        if (Focused is { IsActiveAndEnabled: false } hidden)
            hidden.EndEdit();
        if (Focused is { } focused && (input.TypedText.Length > 0 || input.KeysPressed.Count > 0))
            focused.Type(input.TypedText, input.KeysPressed);
    }

    /// <summary>The topmost touchable interface object at a screen point (origin bottom-left), or null.</summary>
    public Node? HitTest(Vector2 screen)
    {
        foreach (var canvas in _runtime.Renderer.CanvasesInDrawOrder().Reverse())
        {
            var hit = HitTest(canvas.Node, screen);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    private IPointerTarget? TargetAt(Vector2 screen)
    {
        for (var node = HitTest(screen); node is not null; node = node.Parent)
        {
            foreach (var c in node.Components)
            {
                if (c is IPointerTarget target && c.IsActiveAndEnabled)
                    return target.Interactable ? target : null;
            }
        }
        return null;
    }

    private static Node? HitTest(Node node, Vector2 screen)
    {
        if (!node.ActiveInHierarchy)
            return null;
        if (node.GetComponent<GroupAlpha>() is { Enabled: true, BlocksTouches: false })
            return null;
        if (node.GetComponent<RectMask>() is { Enabled: true } && !UiGeometry.Contains(node, screen))
            return null;
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(node.Children[i], screen);
            if (hit is not null)
                return hit;
        }
        foreach (var c in node.Components)
        {
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } && UiGeometry.Contains(node, screen))
                return node;
        }
        return null;
    }
}
