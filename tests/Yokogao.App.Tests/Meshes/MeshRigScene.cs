using System.Numerics;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Meshes;

/// <summary>
/// A scene with nothing but the profile mesh set-up on two page panels, as the capture and the
/// re-edit scenes build it.
/// </summary>
internal sealed class MeshRigScene(bool edit = false) : SceneDescription
{
    public const string SceneName = "Mesh_Rig_Test";

    public override string Name => SceneName;

    public ProfileMeshRig? Rig { get; private set; }

    public Node? AdjustPage { get; private set; }

    public Node? LastPage { get; private set; }

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene);
        AdjustPage = Kit.Fill(Kit.Box(canvas, "Page_5"));
        LastPage = Kit.Fill(Kit.Box(canvas, "Page_6"));
        LastPage.SetActive(false);
        Rig = ProfileMeshRig.Build(scene, AdjustPage, LastPage, edit);
    }

    /// <summary>What the capture scene does on entering the adjustment page.</summary>
    public void Enter(Texture photo, Vector3[] landmarks)
    {
        var rig = Rig!;
        rig.Mesh_Maker.Set_reset();
        rig.Photo_mat.MainTexture = photo;
        rig.Mesh_Maker.Set_Material(rig.Photo_mat);
        rig.Mesh_Maker.Set_PinPoints(landmarks);
        var baseMat = edit ? rig.Photo_mat_Base : rig.Photo_mat;
        baseMat.MainTexture = photo;
        rig.Mesh_Maker_Base.Set_Material(baseMat);
        rig.Mesh_Maker.MeshUpdate();
        rig.Mesh_Maker_Base.MeshUpdate();
        rig.Target_Mesh.SetActive(true);
        rig.Point_Mover_3D.Reset_pos(0);
    }
}
