using Yokogao.Platform.Core;

namespace Yokogao.App.Geometry;

// The class keeps the name the rest of the system knows it by.
#pragma warning disable CS8981
/// <summary>A forced placement: five seconds after the scene starts, eight elements go to fixed landmark positions.</summary>
public sealed class bugbug : Behaviour
#pragma warning restore CS8981
{
    public Node[] Rts = [];

    protected override void Start()
    {
        Log("強制");
        CallAfter(5f, Place);
    }

    private void Place()
    {
        for (var i = 0; i < 8 && i < Rts.Length; i++)
            Rts[i].LocalPosition = new System.Numerics.Vector3(FrameTemplates.Forced[i], 0);
    }
}
