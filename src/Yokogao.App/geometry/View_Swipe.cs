using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;

namespace Yokogao.App.Geometry;

/// <summary>
/// Classifies a one-finger drag into a tap or one of four directions and reports the drag
/// vector. It moves nothing itself: the template strip and the measurement bar read it.
/// </summary>
public sealed class View_Swipe : Behaviour
{
    private Vector2 Swipe_min = new(50, 50);
    private Vector2 Swipe_Range;
    private Vector2 Input_Start;
    private Vector2 Input_Move;
    private Vector2 Input_End;
    private const int NoneCountMax = 2;
    private int NoneCountNow;
    private SwipeDirection Now_Swipe = SwipeDirection.NONE;

    /// <summary>
    /// When set, only gestures whose press lands on this object (or inside it) are classified, so
    /// a strip swiped at its own place does not scroll while something else is dragged. Unset, the
    /// whole screen counts.
    /// </summary>
    public Node? area;

    private bool _tracking = true;

    public SwipeDirection GetNowSwipe() => Now_Swipe;

    /// <summary>The drag from its start to the latest move, or zero once the result has cleared.</summary>
    public Vector2 GetSwipeRangeVec() => Now_Swipe == SwipeDirection.NONE ? Vector2.Zero : Input_Move - Input_Start;

    public float GetSwipeRange() => MathF.Max(Swipe_Range.X, Swipe_Range.Y);

    /// <summary>Sets the movement up to which a drag still counts as a tap, on both axes.</summary>
    public void Setmin(float n) => Swipe_min = new Vector2(n, n);

    protected override void Update() => GetInputVector();

    private void GetInputVector()
    {
        var input = UserInput;
        if (!input.IsDevelopmentHost)
        {
            if (input.TouchCount > 0)
            {
                var touch = input.GetTouch(0);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        Input_Start = touch.Position;
                        _tracking = Counts(input);
                        break;
                    case TouchPhase.Moved when _tracking:
                        Input_Move = input.PointerPosition;
                        SwipeCLC();
                        break;
                    case TouchPhase.Ended:
                        Input_End = touch.Position;
                        break;
                }
                // Never cleared while a finger is down.
                return;
            }
            ResetParameter();
            return;
        }

        var pointer = input.PointerPosition;
        if (input.PointerDown)
        {
            Input_Start = pointer;
            _tracking = Counts(input);
        }
        if (input.PointerHeld && _tracking)
        {
            Input_Move = pointer;
            SwipeCLC();
        }
        if (input.PointerUp)
            Input_End = pointer;
        if (!input.PointerDown && !input.PointerHeld && !input.PointerUp)
            ResetParameter();
    }

    private bool Counts(InputSnapshotView input) => area is null || input.PressLandedOn(area);

    private void SwipeCLC()
    {
        var dx = Input_Move.X - Input_Start.X;
        var dy = Input_Move.Y - Input_Start.Y;
        Swipe_Range = new Vector2(MathF.Abs(dx), MathF.Abs(dy));
        if (Swipe_Range.X <= Swipe_min.X && Swipe_Range.Y <= Swipe_min.Y)
            Now_Swipe = SwipeDirection.TAP;
        else if (Swipe_Range.X > Swipe_Range.Y)
            Now_Swipe = dx >= 0 ? SwipeDirection.RIGHT : SwipeDirection.LEFT;
        else
            Now_Swipe = dy >= 0 ? SwipeDirection.UP : SwipeDirection.DOWN;
    }

    /// <summary>An idle frame: the result clears on the second one (the counter is reset only here).</summary>
    private void ResetParameter()
    {
        if (Now_Swipe == SwipeDirection.NONE)
            return;
        NoneCountNow++;
        if (NoneCountNow >= NoneCountMax)
        {
            NoneCountNow = 0;
            Now_Swipe = SwipeDirection.NONE;
            Swipe_Range = Vector2.Zero;
        }
    }
}
