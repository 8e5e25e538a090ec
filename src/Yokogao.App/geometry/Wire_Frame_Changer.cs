/*
 * Scrolls a row of buttons from the swipe that view_Swipe reports. Start measures the travel limit
 * once; each Update then sets a target, clamps it, notes a lift and eases Button_Base. The lift
 * check comes after the commit branch, so a swipe's distance joins offset_H in a later frame.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;

namespace Yokogao.App.Geometry;

/// <summary>
/// The strip of template buttons, scrolled by horizontal swipes between offset 0 and −limit: it
/// follows the swipe, takes the swipe's distance as its new resting offset one frame after the
/// finger lifts, and eases to its target by a tenth of the remaining distance per frame.
/// </summary>
public sealed class Wire_Frame_Changer : Behaviour
{
    public View_Swipe? view_Swipe;
    public Node? Button_Base;
    public int patern_num;
    public Node? ArrowLeft;
    public Node? ArrowRight;
    public Touch touch;
    public float targetMove_H;
    public float nowMove_H;
    /// <summary>
    /// Resting offset that the current swipe is added to; pinned to an end whenever the target
    /// overshoots it.
    /// </summary>
    public float offset_H;
    public float limit;
    public float reserveOffset_H;
    public bool reserve_H;

    protected override void Start()
    {
        if (patern_num < 5)
        {
            limit = 0;
        }
        else
        {
            var children = Node.Children;
            var x0 = children[0].LocalPosition.X;
            var x1 = children[1].LocalPosition.X;
            var w = children[0].Layout?.Width ?? 0;
            // Needs at least two children. With x0 = -400, x1 = -200, w = 180 and seven patterns,
            // the limit is 180 + 200 * 2 = 580.
            limit = w + (MathF.Abs(x0) - MathF.Abs(x1)) * (patern_num - 5);
        }
        if (Node.LocalPosition.X <= 0)
        {
            ArrowLeft?.SetActive(false);
            ArrowRight?.SetActive(true);
        }
    }

    protected override void Update()
    {
        var input = UserInput;
        if (input.TouchCount > 0)
            touch = input.GetTouch(0);
        // Without a view_Swipe there is no direction and no distance, so the target stays put.
        var direction = view_Swipe?.GetNowSwipe() ?? SwipeDirection.NONE;
        var swipe = view_Swipe?.GetSwipeRangeVec().X ?? 0;

        if (direction is SwipeDirection.RIGHT or SwipeDirection.LEFT)
        {
            targetMove_H = swipe + offset_H;
        }
        else if (reserve_H)
        {
            // Cleared first so that one lift is added only once; it waits while the direction is
            // still horizontal.
            reserve_H = false;
            offset_H += reserveOffset_H;
        }

        // Arrows switch only on overshoot; between the ends they keep their last state.
        if (targetMove_H > 0)
        {
            ArrowLeft?.SetActive(false);
            ArrowRight?.SetActive(true);
            targetMove_H = 0;
            offset_H = 0;
        }
        if (targetMove_H < -limit)
        {
            ArrowLeft?.SetActive(true);
            ArrowRight?.SetActive(false);
            targetMove_H = -limit;
            offset_H = -limit;
        }

        // touch keeps its last value after the finger is gone, hence the TouchCount test.
        var lifted = input.IsDevelopmentHost ? input.PointerUp : input.TouchCount > 0 && touch.Phase == TouchPhase.Ended;
        if (lifted)
        {
            reserveOffset_H = direction != SwipeDirection.NONE ? swipe : 0;
            reserve_H = true;
        }

        if (nowMove_H != targetMove_H)
        {
            // From 0 towards -100 this gives -10, -19, -27.1.
            nowMove_H += (targetMove_H - nowMove_H) * 0.1f;
            if (Button_Base is not null)
                Button_Base.LocalPosition = new System.Numerics.Vector3(nowMove_H, 0, 0);
        }
    }
}
