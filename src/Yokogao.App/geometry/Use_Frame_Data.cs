/*
 * Writes each template point to the handle of the same index, as a position relative to that
 * handle's parent.
 */
using Yokogao.Platform.Core;

namespace Yokogao.App.Geometry;

/// <summary>Copies the current template onto the eight landmark handles.</summary>
public sealed class Use_Frame_Data : Behaviour
{
    public Frame_Point_Data? Frame_Point_Data;
    public Node[] rectTransforms = [];

    public void Set_Data()
    {
        if (Frame_Point_Data is null)
            return;
        // A shorter handle array is filled as far as it goes; handles past the eighth stay put.
        for (var i = 0; i < 8 && i < rectTransforms.Length; i++)
            rectTransforms[i].LocalPosition = Frame_Point_Data.GetPoints(i);
    }
}
