using Yokogao.Platform.Core;

namespace Yokogao.App.Meshes;

/// <summary>Shows the millimetre displays of the control rows in the parallel mode and the degree displays in the rotation mode.</summary>
public sealed class ModeDisplays : Behaviour
{
    public Point_Mover_3D? mover;
    public Node[] millimetre = [];
    public Node[] degree = [];

    protected override void Update()
    {
        if (mover is null)
            return;
        foreach (var n in millimetre)
            n.SetActive(mover.PARA);
        foreach (var n in degree)
            n.SetActive(!mover.PARA);
    }
}
