using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// The pick view's strip: the before page and the after page side by side, 770 units apart.
/// One finger slides between them (a drag past 35 % of the screen width snaps to the next
/// page); two fingers zoom the page shown, and one finger pans it while zoomed. The strip's
/// rectangle is this component's own object.
/// </summary>
public sealed class View_Swipe_PickImage : Behaviour
{
    public const int SIDE_LIMIT = 770;
    public const int ZOOM_LIMIT_X = 375;
    public const int ZOOM_LIMIT_BY = 462;
    public const float ZOOM_MAX = 1.0f;

    /// <summary>Zoom added by one wheel notch on the desktop.</summary>
    public const float WheelZoomStep = 0.1f;

    // Where the before and after images rest at zoom 0, in their parents' units.
    private const float BeforRestY = 45f;
    private static readonly Vector2 AfterRest = new(375f, -462f);

    private float sideBorder;
    private Vector2 startPos;
    private Vector2 mouseStartPos;
    private Vector2 subVector2;
    private Vector2 subBuffer;
    private Vector2 moveVector2;
    private float targetMove_H;
    private float nowMove_H;
    private float offset_H;
    private float dist0;
    private float oldDist;
    private bool WAIT = true;
    private bool isDontDrag;
    private float Zoom;
    private Node? BaseRect;
    private Vector2 Input_StartMouse;
    private Vector2 Input_Move;

    public Node? Image_root_Befor;
    public Node? Image_root_After;
    public Node? E_Line_Button_Befor;
    public Node? E_Line_Button_After;
    public Node? To_After_Button;
    public Node? To_Befor_Button;
    public Node? Close_Button;

    /// <summary>0 (not zoomed) to 1; the page shown is drawn at scale 1 + Zoom.</summary>
    public float GetZoom() => Zoom;

    /// <summary>Shows the before page at once.</summary>
    public void SetBeforStart() => PlaceAt(0);

    /// <summary>Shows the after page at once.</summary>
    public void SetAfterStart() => PlaceAt(-SIDE_LIMIT);

    /// <summary>Slides to the after page.</summary>
    public void Set_MAX_Left()
    {
        targetMove_H = -SIDE_LIMIT;
        offset_H = -SIDE_LIMIT;
    }

    /// <summary>Slides to the before page.</summary>
    public void Set_MAX_Right()
    {
        targetMove_H = 0;
        offset_H = 0;
    }

    protected override void Start()
    {
        BaseRect ??= Node;
        // Fixed when the view starts; a turn of the screen later does not change it.
        if (sideBorder == 0)
            sideBorder = 0.35f * UserInput.ScreenWidth;
    }

    protected override void Update() => GetInputVector();

    private void PlaceAt(float x)
    {
        // The viewer may call this before the first frame of this component.
        BaseRect ??= Node;
        offset_H = x;
        targetMove_H = x;
        nowMove_H = x;
        BaseRect.LocalPosition = new Vector3(x, 0, 0);
    }

    private void GetInputVector()
    {
        var input = UserInput;
        // On the desktop a wheel notch zooms by a fixed step at once; the finger pinch it is also
        // turned into would lose the first notch to the re-base and zoom only a little per notch.
        var wheel = input.WheelNotches != 0 && (input.IsDevelopmentHost || input.EmulatedPinch == EmulatedPinch.Wheel);
        if (wheel)
            WheelZoom(input.WheelNotches, input.PointerPosition);
        if (input.IsDevelopmentHost)
        {
            PointerPath(input);
            Ease();
            return;
        }

        var count = input.TouchCount;
        if (count == 1)
        {
            if (!isDontDrag && !OneFinger(input.GetTouch(0)))
                return;
        }
        else if (count >= 2)
        {
            if (input.EmulatedPinch == EmulatedPinch.Wheel)
                isDontDrag = true;
            else if (!TwoFingers(input.GetTouch(0), input.GetTouch(1)))
                return;
        }
        else
        {
            isDontDrag = false;
        }
        Ease();
    }

    /// <summary>One finger: pan while zoomed, else the page drag. False when the frame ends here.</summary>
    private bool OneFinger(Touch t)
    {
        var began = t.Phase == TouchPhase.Began;
        if (Zoom != 0 && !began)
        {
            subVector2 = t.Position - startPos;
            var total = subVector2 + subBuffer;
            moveVector2 = new Vector2(Math.Clamp(total.X, -ZOOM_LIMIT_X, ZOOM_LIMIT_X), Math.Clamp(total.Y, -ZOOM_LIMIT_BY, ZOOM_LIMIT_BY));
            PlaceZoomedPage(scale: false);
            return false;
        }
        if (began)
        {
            mouseStartPos = t.Position;
            startPos = t.Position;
            subBuffer = moveVector2;
            return true;
        }

        // Runs on every phase after touch-down, the release included; the release commits nothing.
        var dx = t.Position.X - mouseStartPos.X;
        targetMove_H = dx + offset_H;
        if (dx < -sideBorder)
        {
            targetMove_H = -SIDE_LIMIT;
            offset_H = -SIDE_LIMIT;
        }
        if (dx > sideBorder || targetMove_H > 0)
        {
            targetMove_H = 0;
            offset_H = 0;
        }
        else if (targetMove_H < -SIDE_LIMIT)
        {
            targetMove_H = -SIDE_LIMIT;
            offset_H = -SIDE_LIMIT;
        }
        return true;
    }

    /// <summary>
    /// A wheel notch zooms the page shown by a tenth of the full zoom, about the cursor: the point
    /// of the picture under it stays under it (as far as the page still covers the view).
    /// </summary>
    private void WheelZoom(float notches, Vector2 cursor)
    {
        // No zoom while the strip is between pages, as with fingers.
        if (targetMove_H != 0 && targetMove_H != -SIDE_LIMIT)
            return;
        var before = Zoom;
        Zoom = Math.Clamp(Zoom + notches * WheelZoomStep, 0, ZOOM_MAX);
        // Notches in and as many out come back to no zoom exactly, whatever the sums' rounding.
        if (Zoom < WheelZoomStep * 1e-3f)
            Zoom = 0;
        if (Zoom == 0)
            moveVector2 = Vector2.Zero;
        else if (ShownPage() is { Layout: { } layout } page && layout.Rect.Width > 0)
        {
            // Screen pixels per page unit now, and the cursor's offset from the page's centre.
            var pixels = UiGeometry.ScreenRect(page).Width / layout.Rect.Width;
            var centre = UiGeometry.LocalToScreen(page, Vector2.Zero);
            var offset = cursor - centre;
            // The centre moves away from the cursor by the growth of that offset, in the parent's units.
            var parentPixels = pixels / (1 + before);
            var shift = -offset * ((Zoom - before) / (1 + before)) / parentPixels;
            var pan = (before * moveVector2 + shift) / Zoom;
            moveVector2 = new Vector2(Math.Clamp(pan.X, -ZOOM_LIMIT_X, ZOOM_LIMIT_X), Math.Clamp(pan.Y, -ZOOM_LIMIT_BY, ZOOM_LIMIT_BY));
        }
        ShowControls(Zoom == 0);
        PlaceZoomedPage(scale: true);
    }

    private Node? ShownPage() => targetMove_H == 0 ? Image_root_Befor : targetMove_H == -SIDE_LIMIT ? Image_root_After : null;

    /// <summary>Two fingers: the zoom of the page shown. False when the frame ends here.</summary>
    private bool TwoFingers(Touch a, Touch b)
    {
        // No zoom while the strip is between pages.
        if (targetMove_H != 0 && targetMove_H != -SIDE_LIMIT)
            return false;
        isDontDrag = true;
        if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved)
        {
            var d = Vector2.Distance(a.Position, b.Position);
            if (WAIT)
            {
                WAIT = false;
                dist0 = d;
                oldDist = d;
                return false;
            }
            Zoom += (d - oldDist) / 1000f;
            if (Zoom > ZOOM_MAX)
            {
                Zoom = ZOOM_MAX;
            }
            else if (Zoom <= 0)
            {
                Zoom = 0;
                moveVector2 = Vector2.Zero;
            }
            oldDist = d;
            ShowControls(Zoom == 0);
            PlaceZoomedPage(scale: true);
        }
        if (a.Phase == TouchPhase.Ended || b.Phase == TouchPhase.Ended)
        {
            oldDist = Vector2.Distance(a.Position, b.Position);
            WAIT = true;
        }
        return true;
    }

    private void PlaceZoomedPage(bool scale)
    {
        var page = targetMove_H == 0 ? Image_root_Befor : targetMove_H == -SIDE_LIMIT ? Image_root_After : null;
        if (page?.Layout is not { } layout)
            return;
        var rest = page == Image_root_Befor ? new Vector2(0, BeforRestY) : AfterRest;
        if (scale)
            page.LocalScale = new Vector3(1 + Zoom, 1 + Zoom, 1);
        layout.AnchoredPosition = Zoom * moveVector2 + rest;
    }

    private void ShowControls(bool shown)
    {
        foreach (var control in new[] { E_Line_Button_Befor, E_Line_Button_After, To_After_Button, To_Befor_Button, Close_Button })
            control?.SetActive(shown);
    }

    private void PointerPath(InputSnapshotView input)
    {
        var pointer = input.PointerPosition;
        if (input.PointerDown)
            Input_StartMouse = pointer;
        if (input.PointerHeld)
        {
            Input_Move = pointer;
            var dx = pointer.X - Input_StartMouse.X;
            targetMove_H = dx + offset_H;
            if (dx < -sideBorder)
            {
                targetMove_H = -SIDE_LIMIT;
                offset_H = -SIDE_LIMIT;
            }
            if (dx > sideBorder)
            {
                targetMove_H = 0;
                offset_H = 0;
            }
            else
            {
                targetMove_H = Math.Clamp(targetMove_H, -SIDE_LIMIT, 0);
            }
        }
        // Unlike the touch path, a release commits where the strip is.
        if (input.PointerUp)
            offset_H = targetMove_H;
    }

    private void Ease()
    {
        if (nowMove_H == targetMove_H)
            return;
        nowMove_H += (targetMove_H - nowMove_H) * 0.1f;
        (BaseRect ??= Node).LocalPosition = new Vector3(nowMove_H, 0, 0);
    }
}
