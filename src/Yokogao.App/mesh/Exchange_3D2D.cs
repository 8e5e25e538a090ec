using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Meshes;

/// <summary>Projects two scene points (chin and nose tip) into interface units and draws the line through them.</summary>
public sealed class Exchange_3D2D : Behaviour
{
    /// <summary>Interface units across the view, and up it (the 750 × 1334 reference with its 1.08 factor).</summary>
    public const float UnitsAcross = 750f;
    public const float UnitsUp = 1334f * 1.08f;

    public UISimpleLine? UISL;
    public Vector2 Pos1;
    public Vector2 Pos2;

    /// <summary>The camera whose view the points are projected through.</summary>
    public Camera? MainCamera;

    public void SetLinePos1(Node obj) => Pos1 = Project(obj.WorldPosition);

    public void SetLinePos2(Node obj) => Pos2 = Project(obj.WorldPosition);

    /// <summary>Extends the segment by a tenth of its length at both ends and hands it to the line.</summary>
    public void Comit()
    {
        if (UISL is null)
            return;
        var d = Pos2 - Pos1;
        UISL.SetPos1(Pos1 - 0.1f * d);
        UISL.SetPos2(Pos2 + 0.1f * d);
    }

    public Vector2 Project(Vector3 world)
    {
        if (MainCamera is null)
            return Vector2.Zero;
        var v = MainCamera.WorldToViewportPoint(world);
        return new Vector2((v.X - 0.5f) * UnitsAcross, (v.Y - 0.5f) * UnitsUp);
    }
}
