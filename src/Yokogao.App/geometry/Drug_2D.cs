using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// One landmark handle on the landmark panel: moved in steps by the arrow controls and kept
/// within the panel's bounds; a ring flashes round it when it is selected.
/// </summary>
public sealed class Drug_2D : Behaviour
{
    public const int LIMIT_X = 540;
    public const int LIMIT_TOP = 670;
    public const int LIMIT_BOTTOM = -530;

    private const float RestSize = 50f;
    private const float FlashSize = 250f;

    public Node? Rt;
    public float size = RestSize;
    public float speed = 0.2f;
    public Vector2 startPosition;
    public Vector2 mouseStartPosition;

    /// <summary>Whether a drag on the handle moves it, one to one with the pointer and within the bounds.</summary>
    public bool DragMoves;

    /// <summary>Called when a drag starts on the handle (the page selects it).</summary>
    public Action? DragStarted;

    private bool _dragging;

    /// <summary>Whether the handle is being dragged now.</summary>
    public bool Dragging => _dragging;

    /// <summary>Steps the handle along x by <paramref name="x"/> scene units, then keeps it within ±540 panel units.</summary>
    public void MOVE_X(float x)
    {
        Translate(new Vector3(x, 0, 0));
        ClampX();
    }

    private void ClampX()
    {
        var p = Node.LocalPosition;
        if (p.X > LIMIT_X)
            Node.LocalPosition = new Vector3(LIMIT_X, p.Y, 0);
        if (p.X < -LIMIT_X)
            Node.LocalPosition = new Vector3(-LIMIT_X, p.Y, 0);
    }

    /// <summary>Steps the handle along y by <paramref name="y"/> scene units, then keeps it within 670 and −530 panel units.</summary>
    public void MOVE_Y(float y)
    {
        Translate(new Vector3(0, y, 0));
        ClampY();
    }

    private void ClampY()
    {
        var p = Node.LocalPosition;
        if (p.Y > LIMIT_TOP)
            Node.LocalPosition = new Vector3(p.X, LIMIT_TOP, 0);
        if (p.Y < LIMIT_BOTTOM)
            Node.LocalPosition = new Vector3(p.X, LIMIT_BOTTOM, 0);
    }

    /// <summary>Flashes the ring: full size at once, shrinking back over 0.16 s.</summary>
    public void select()
    {
        size = FlashSize;
        Rt?.Layout?.SetSize(FlashSize, FlashSize);
    }

    protected override void Update()
    {
        if (size > RestSize)
        {
            size = MathF.Max(RestSize, size - FlashSize / speed * Time.DeltaTime);
            Rt?.Layout?.SetSize(size, size);
        }
        NoticeDragStart();
    }

    /// <summary>Along the handle's own axes, in scene units (screen pixels), whatever the panel's scale.</summary>
    private void Translate(Vector3 step)
    {
        var world = Node.WorldMatrix;
        var axisX = Vector3.Normalize(new Vector3(world.M11, world.M12, world.M13));
        var axisY = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        var axisZ = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
        Node.WorldPosition += axisX * step.X + axisY * step.Y + axisZ * step.Z;
    }

    /// <summary>
    /// A drag that starts on the handle records where the handle and the pointer were; with
    /// <see cref="DragMoves"/> the handle then follows the pointer from there, from the first
    /// pixel it moves (a press that stays put is a tap, which only selects).
    /// </summary>
    private void NoticeDragStart()
    {
        var area = GetComponent<TouchArea>();
        var dragging = area is { IsDragging: true } || (DragMoves && area is { IsHeld: true } && area.Position != area.PressPosition);
        if (dragging && !_dragging)
        {
            var p = Node.WorldPosition;
            startPosition = new Vector2(p.X, p.Y);
            mouseStartPosition = area!.PressPosition;
            DragStarted?.Invoke();
        }
        _dragging = dragging;
        if (dragging && DragMoves)
        {
            Node.WorldPosition = new Vector3(startPosition + (area!.Position - mouseStartPosition), Node.WorldPosition.Z);
            ClampX();
            ClampY();
        }
    }
}
