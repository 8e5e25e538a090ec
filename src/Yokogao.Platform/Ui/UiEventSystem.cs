using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// Delivers the primary pointer (the first finger, or the mouse on the development host) to the
/// control under it: the topmost touchable graphic decides, and the nearest control at or above
/// it takes the press, the drag and the release; nothing beneath hears it. A press that moves
/// beyond <see cref="DragThreshold"/> becomes a drag: a button lets it go without a click, and the
/// nearest control above it that takes drags (a touch area, a slider) carries it on. Typed text
/// goes to the focused input field.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Runtime _runtime;
    private IPointerTarget? _pressed;
    private Vector2 _last;
    private Vector2 _pressStart;
    private bool _clearPressTarget;

    /// <summary>How far a press may move, in reference-layout units (750 across), before it is a drag.</summary>
    public const float DragThresholdReference = 10f;

    private readonly List<Canvas> _canvases = new();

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

    /// <summary>The drag threshold in screen pixels on this screen.</summary>
    public float DragThreshold
    {
        get
        {
            var input = _runtime.Input;
            var shorter = Math.Min(input.ScreenWidth, input.ScreenHeight);
            return Math.Max(6f, DragThresholdReference * shorter / 750f);
        }
    }

    /// <summary>The control the pointer is being delivered to (to name it when a listener throws).</summary>
    internal Component? DeliveringTo { get; private set; }

    internal void Process()
    {
        DeliveringTo = null;
        ProcessPointerAndKeys();
        DeliveringTo = null;
    }

    private void ProcessPointerAndKeys()
    {
        var input = _runtime.Input;
        var position = input.PointerPosition;
        if (_clearPressTarget)
        {
            _clearPressTarget = false;
            input.PressTarget = null;
            input.PressIsDrag = false;
        }

        if (_pressed is Component { IsActiveAndEnabled: false } gone)
        {
            // A hidden control can no longer be held: release it without a click, or it stays pressed
            // (and tinted) and a press-and-hold never hears its release.
            var target = _pressed;
            _pressed = null;
            if (!gone.IsDestroyed)
                Deliver(target).PointerUp(position, over: false);
        }

        if (input.PointerDown && input.Touches.Count(t => t.Phase != TouchPhase.Ended) < 2)
        {
            var hit = HitTest(position);
            input.PressTarget = hit;
            input.PressIsDrag = false;
            _pressStart = position;
            var target = TargetAt(hit);
            if (Focused is { } field && !ReferenceEquals(target, field))
                field.EndEdit();
            if (target is not null)
            {
                _pressed = target;
                _last = position;
                Deliver(target).PointerDown(position);
            }
        }
        else if (input.PointerHeld && position != _last)
        {
            if (!input.PressIsDrag && Vector2.Distance(position, _pressStart) > DragThreshold)
            {
                input.PressIsDrag = true;
                if (_pressed is { TakesDrags: false } letGo)
                    HandOverDrag(letGo, position);
            }
            _last = position;
            if (_pressed is { } dragged)
                Deliver(dragged).PointerDrag(position);
        }

        if (input.PointerUp)
        {
            if (_pressed is { } released)
            {
                _pressed = null;
                Deliver(released).PointerUp(position, !input.PressIsDrag && ReferenceEquals(TargetAt(HitTest(position)), released));
            }
            // The release frame still tells what the press landed on; the next frame forgets it.
            _clearPressTarget = true;
        }

        if (Focused is { IsActiveAndEnabled: false } hidden)
            hidden.EndEdit();
        if (Focused is { } focused && (input.TypedText.Length > 0 || input.KeysPressed.Count > 0))
            focused.Type(input.TypedText, input.KeysPressed, input.Ctrl, input.Shift);
    }

    /// <summary>The topmost touchable interface object at a screen point (origin bottom-left), or null.</summary>
    public Node? HitTest(Vector2 screen)
    {
        var canvases = Canvases.InDrawOrder(_runtime, _canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(canvases[i].Node, screen);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    private IPointerTarget Deliver(IPointerTarget target)
    {
        DeliveringTo = target as Component;
        return target;
    }

    /// <summary>A control that does not take drags lets go (no click); the nearest one above it that does takes over.</summary>
    private void HandOverDrag(IPointerTarget letGo, Vector2 position)
    {
        _pressed = null;
        Deliver(letGo).PointerUp(position, over: false);
        var start = (letGo as Component)?.Node.Parent;
        for (var node = start; node is not null; node = node.Parent)
        {
            foreach (var c in node.Components)
            {
                if (c is IPointerTarget { TakesDrags: true, Interactable: true } taker && c.IsActiveAndEnabled)
                {
                    _pressed = taker;
                    Deliver(taker).PointerDown(_pressStart);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The control a tap at a screen point (origin bottom-left) would reach, or null: the nearest
    /// control at or above the topmost touchable object there. <paramref name="hit"/> is that object.
    /// </summary>
    public Component? ControlAt(Vector2 screen, out Node? hit)
    {
        hit = HitTest(screen);
        return TargetAt(hit) as Component;
    }

    private static IPointerTarget? TargetAt(Node? hit)
    {
        for (var node = hit; node is not null; node = node.Parent)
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
