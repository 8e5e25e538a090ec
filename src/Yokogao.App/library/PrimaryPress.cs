using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;

namespace Yokogao.App.Library;

/// <summary>
/// The press and release of the first finger, or of the primary button on the development host,
/// as the viewer's scroller and the measurement bar read them.
/// </summary>
internal static class PrimaryPress
{
    /// <summary>The first finger touched down (or the button went down) this frame, and where.</summary>
    public static bool Down(InputSnapshotView input, out Vector2 at) => Edge(input, input.PointerDown, TouchPhase.Began, out at);

    /// <summary>The first finger lifted (or the button was released) this frame, and where.</summary>
    public static bool Up(InputSnapshotView input, out Vector2 at) => Edge(input, input.PointerUp, TouchPhase.Ended, out at);

    private static bool Edge(InputSnapshotView input, bool pointer, TouchPhase phase, out Vector2 at)
    {
        if (input.IsDevelopmentHost)
        {
            at = input.PointerPosition;
            return pointer;
        }
        at = default;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase != phase)
            return false;
        at = input.GetTouch(0).Position;
        return true;
    }
}
