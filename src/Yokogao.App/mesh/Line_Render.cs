using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Meshes;

/// <summary>A 3D polyline through a fixed set of scene objects, drawn once from where they are at the start.</summary>
public sealed class Line_Render : Behaviour
{
    public Node? beam;
    public Node? Line;
    public LineRenderer? LineRenderer;
    public Node[] bit = [];

    protected override void Start()
    {
        if (beam is null)
            return;
        Line = Runtime.Copy(beam, null);
        Line.SetParent(null);
        Line.LocalPosition = Vector3.Zero;
        Line.LocalRotation = Quaternion.Identity;
        Line.SetActive(true);
        LineRenderer = Line.GetComponent<LineRenderer>();
        if (LineRenderer is null)
            return;
        var points = new Vector3[bit.Length];
        for (var i = 0; i < bit.Length; i++)
            points[i] = bit[i].WorldPosition;
        LineRenderer.Positions = points;
    }
}
