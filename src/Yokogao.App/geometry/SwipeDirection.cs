namespace Yokogao.App.Geometry;

/// <summary>What a one-finger gesture was, as the swipe recogniser reports it.</summary>
public enum SwipeDirection
{
    NONE = 0,
    TAP = 1,
    UP = 2,
    RIGHT = 3,
    DOWN = 4,
    LEFT = 5,
}
