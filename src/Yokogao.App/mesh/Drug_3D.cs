using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.App.Meshes;

/// <summary>The step counter of a lip marker: a lip moves at most 100 steps either way from its start.</summary>
public sealed class Drug_3D : Behaviour
{
    public const int OFFSET_LIMIT = 100;

    public bool MODE_P = true;
    public bool MODE_H = true;
    public int offset;
    public int offset_default;

    /// <summary>One step of <paramref name="x"/> mesh units; false (and nothing moves) at the limit.</summary>
    public bool MOVE_X(float x)
    {
        if ((x > 0 && offset >= OFFSET_LIMIT) || (x <= 0 && offset <= -OFFSET_LIMIT))
            return false;
        offset += x > 0 ? 1 : -1;
        // Along the marker's own x axis, in world units (its scale does not shrink the step).
        var along = Vector3.Transform(new Vector3(x, 0, 0), Node.LocalRotation);
        Node.LocalPosition += along;
        return true;
    }

    public void Reset(int Mode) => offset = Mode != 0 ? offset_default : 0;

    public void SetOffsetDefault(int n) => offset_default = n;

    public void SetModeS() => MODE_P = false;
}
