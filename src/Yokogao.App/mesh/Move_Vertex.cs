using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.App.Meshes;

/// <summary>A vertex marker: which vertex of which profile mesh it sits on.</summary>
public sealed class Move_Vertex : Behaviour
{
    public Mesh_Maker? Mesh_Maker;
    public int num;

    public void Set_Maker(Mesh_Maker scr, int n)
    {
        Mesh_Maker = scr;
        num = n;
    }

    /// <summary>Places the marker at a local position under the markers' parent.</summary>
    public void Set_Pos(float x, float y, float z) => Node.LocalPosition = new Vector3(x, y, z);
}
