/*
 * Names the stage of a finger's touch, as Touch carries it.
 */
namespace Yokogao.Platform.Core;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
