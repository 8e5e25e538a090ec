using Yokogao.Platform.Core;

namespace Yokogao.App.Meshes;

/// <summary>Shows the millimetre displays of the control rows in the parallel mode and the degree displays in the rotation mode.</summary>
public sealed class ModeDisplays : Behaviour
{
    public Point_Mover_3D? mover;
    public Node[] millimetre = [];
    public Node[] degree = [];

    protected override void Start() => mover?.Parallel.Bind(this, Show);

    private void Show(bool parallel)
    {
        foreach (var n in millimetre)
            n.SetActive(parallel);
        foreach (var n in degree)
            n.SetActive(!parallel);
    }
}
