using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// The guide line of page "L": one finger drags it, two fingers resize it, and half its width
/// (<see cref="GetWide"/>) fixes the photo's scale. Its rectangle is in screen pixels.
///
/// On the desktop the wheel and Ctrl + drag stand in for the pinch; a fingers' pinch grows the
/// guide by a 25th of their change of distance, which is far too slow for a mouse. So a wheel
/// notch moves each end by <see cref="NotchEndStep"/> pixels, a Ctrl + drag moves the ends with
/// the pointer, and a press on one of the end grips drags that end alone, one to one. Real
/// fingers keep the pinch as it is.
/// </summary>
public sealed class View_Swipe_Guide : Behaviour
{
    /// <summary>Pixels each end of the guide moves per wheel notch.</summary>
    public const float NotchEndStep = 2f;

    private const float PinchDivisor = 25f;

    private Vector3 initPos;
    private Vector2 Input_Start;
    private Vector2 Input_StartMouse;
    private Vector2 Input_Move;
    private Vector2 Input_End;
    public Vector2 startPos;
    public Vector2 mouseStartPos;
    public Vector2 initImageRect;
    private float dist0;
    private float oldDist;
    private float minRate = 1;
    private float maxRate = 1000;
    private UiLayout? imageRect;
    private float width;
    private float height;
    private bool WAIT = true;
    private bool isDontDrag;

    /// <summary>The two end grips (children of the guide); a press on one drags that end only.</summary>
    public Node? EndGrip_L;
    public Node? EndGrip_R;

    // The end being dragged this press: -1 left, +1 right, 0 none; with the guide's geometry at the press.
    private int draggedEnd;
    private float endStartWidth;
    private Vector3 endStartPos;

    /// <summary>The end the keys move: the one last dragged by its grip, the right one at first (-1 the left, +1 the right).</summary>
    public int KeyEnd = 1;

    /// <summary>Moves the keys' end by <paramref name="dx"/> screen pixels along the line (a fraction of a pixel too); the other end stays.</summary>
    public void StepEnd(float dx)
    {
        var dragged = draggedEnd;
        draggedEnd = KeyEnd;
        endStartWidth = Rect.Width;
        endStartPos = Node.LocalPosition;
        DragEnd(dx);
        draggedEnd = dragged;
    }

    /// <summary>The end a grip drags now: -1 the left, +1 the right, 0 none.</summary>
    public int DraggedEnd => draggedEnd != 0 && UserInput.PointerHeld ? draggedEnd : 0;

    /// <summary>Where an end of the line is on the screen (origin bottom-left): -1 the left, +1 the right.</summary>
    public Vector2 EndOnScreen(int end)
    {
        var r = Rect.Rect;
        return UiGeometry.LocalToScreen(Node, new Vector2(end < 0 ? r.X : r.XMax, r.Y + r.Height / 2));
    }

    /// <summary>Half the guide's width, in its layout units (screen pixels), read now.</summary>
    public float GetWide() => Rect.Width * 0.5f;

    /// <summary>Puts the guide back where and how large it was when the scene started.</summary>
    public void ResetButton()
    {
        Node.LocalPosition = initPos;
        Rect.SetSize(initImageRect.X, initImageRect.Y);
        width = Rect.Width;
        height = Rect.Height;
    }

    /// <summary>
    /// Lays the guide with its centre at <paramref name="centre"/> (its layer's units, from the
    /// screen's centre) and <paramref name="newWidth"/> wide, a fraction of a pixel kept: where the
    /// ruler in the photo puts 3 cm.
    /// </summary>
    public void Place(Vector2 centre, float newWidth)
    {
        Node.LocalPosition = new Vector3(centre, 0);
        width = Math.Clamp(newWidth, minRate, maxRate);
        height = Rect.Height;
        Rect.SetSize(width, height);
    }

    private UiLayout Rect => imageRect ??= Node.Layout ?? throw new InvalidOperationException("The guide needs a layout rectangle.");

    protected override void Start()
    {
        initImageRect = new Vector2(Rect.Width, Rect.Height);
        width = initImageRect.X;
        height = initImageRect.Y;
        initPos = Node.LocalPosition;
    }

    protected override void Update() => GetInputVector();

    private void GetInputVector()
    {
        var input = UserInput;
        if (input.WheelNotches != 0 && (input.IsDevelopmentHost || input.EmulatedPinch == EmulatedPinch.Wheel))
            Resize(input.WheelNotches * NotchEndStep * 2);

        if (input.IsDevelopmentHost)
        {
            PointerPath(input);
            return;
        }

        var count = input.TouchCount;
        if (count >= 2)
        {
            isDontDrag = true;
            if (input.EmulatedPinch != EmulatedPinch.Wheel)
                Pinch(input.GetTouch(0), input.GetTouch(1), input.EmulatedPinch == EmulatedPinch.CtrlDrag ? 1f : PinchDivisor);
        }
        else if (count == 1)
        {
            if (!isDontDrag)
                OneFinger(input.GetTouch(0), input);
        }
        else
        {
            // After a pinch the guide stays put until every finger has lifted.
            isDontDrag = false;
        }
    }

    private void OneFinger(Touch touch, InputSnapshotView input)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            startPos = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y);
            mouseStartPos = touch.Position;
            BeginPress(input, touch.Position);
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            if (draggedEnd != 0)
                DragEnd(touch.Position.X - mouseStartPos.X);
            else
                Node.LocalPosition = new Vector3(startPos.X + touch.Position.X - mouseStartPos.X, startPos.Y + touch.Position.Y - mouseStartPos.Y, 0);
        }
    }

    private void Pinch(Touch a, Touch b, float divisor)
    {
        var d = Vector2.Distance(a.Position, b.Position);
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            dist0 = d;
            oldDist = d;
        }
        else if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved)
        {
            // Fingers at one point are ignored for resizing.
            if (d < 0.001f || dist0 < 0.001f)
                return;
            if (WAIT)
            {
                WAIT = false;
                dist0 = d;
                oldDist = d;
                return;
            }
            Resize((d - oldDist) / divisor);
            oldDist = d;
        }
        if (a.Phase == TouchPhase.Ended || b.Phase == TouchPhase.Ended)
        {
            oldDist = d;
            WAIT = true;
        }
    }

    /// <summary>Grows both sides by <paramref name="step"/>; only the width is tested, and both sides take the clamp value.</summary>
    private void Resize(float step)
    {
        width += step;
        height += step;
        if (width > maxRate)
        {
            width = maxRate;
            height = maxRate;
        }
        else if (width < minRate)
        {
            width = minRate;
            height = minRate;
        }
        Rect.SetSize(width, height);
    }

    private void PointerPath(InputSnapshotView input)
    {
        var pointer = input.PointerPosition;
        if (input.PointerDown)
        {
            Input_Start = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y);
            Input_StartMouse = pointer;
            BeginPress(input, pointer);
        }
        if (input.PointerHeld)
        {
            Input_Move = pointer;
            if (draggedEnd != 0)
                DragEnd(pointer.X - Input_StartMouse.X);
            else
                Node.LocalPosition = new Vector3(Input_Start + (pointer - Input_StartMouse), 0);
        }
        if (input.PointerUp)
            Input_End = pointer;
    }

    /// <summary>Notes whether this press took hold of an end grip, and which end is nearer the press.</summary>
    private void BeginPress(InputSnapshotView input, Vector2 press)
    {
        draggedEnd = 0;
        var onGrip = (EndGrip_L is { } l && input.PressLandedOn(l)) || (EndGrip_R is { } r && input.PressLandedOn(r));
        if (!onGrip)
            return;
        var centre = UiGeometry.LocalToScreen(Node, Vector2.Zero + new Vector2((0.5f - Rect.Pivot.X) * Rect.Width, 0));
        draggedEnd = press.X < centre.X ? -1 : 1;
        KeyEnd = draggedEnd;
        endStartWidth = Rect.Width;
        endStartPos = Node.LocalPosition;
    }

    /// <summary>One end follows the pointer one to one; the other stays where it is.</summary>
    private void DragEnd(float dx)
    {
        var newWidth = Math.Clamp(endStartWidth + draggedEnd * dx, minRate, maxRate);
        var grown = newWidth - endStartWidth;
        width = newWidth;
        Rect.SetSize(width, height);
        // The pivot moves by its share of the growth so the far end keeps its place.
        var shift = draggedEnd > 0 ? Rect.Pivot.X * grown : -(1 - Rect.Pivot.X) * grown;
        Node.LocalPosition = new Vector3(endStartPos.X + shift, endStartPos.Y, 0);
    }
}
