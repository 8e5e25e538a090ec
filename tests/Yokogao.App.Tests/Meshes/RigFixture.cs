using System.Numerics;
using Yokogao.App.Meshes;
using Yokogao.App.Scenes;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Meshes;

/// <summary>The app in the headless host on the mesh set-up, the mesh built on the given landmarks.</summary>
internal sealed class RigFixture : IDisposable
{
    public RigFixture(Vector3[]? landmarks = null, bool edit = false, int width = 1080, int height = 1920, float pixelsPerMm = 8f,
        Action<RigFixture>? beforeEntering = null)
    {
        Scene = new MeshRigScene(edit);
        App = new TestApp(startScene: MeshRigScene.SceneName, scenes: [Scene], width: width, height: height);
        App.Host.Step(2);
        Landmarks = landmarks ?? SyntheticProfile.Landmarks;
        beforeEntering?.Invoke(this);
        Scene.Enter(SyntheticProfile.Make(Landmarks, pixelsPerMm), Landmarks);
        App.Host.Step(2);
    }

    public MeshRigScene Scene { get; }

    public TestApp App { get; }

    public Vector3[] Landmarks { get; }

    public ProfileMeshRig Rig => Scene.Rig!;

    public Mesh_Maker Maker => Rig.Mesh_Maker;

    public Point_Mover_3D Mover => Rig.Point_Mover_3D;

    public Vector3 V(int index) => Maker.vertexList[index];

    /// <summary>A control's centre in screenshot pixels (origin top-left).</summary>
    public Vector2 ScreenPoint(string name)
    {
        var rect = UiGeometry.ScreenRect(App.Runtime.FindAll(name).Single());
        return new Vector2(rect.Center.X, App.Host.Height - rect.Center.Y);
    }

    /// <summary>A world point in screenshot pixels (origin top-left), through the main camera.</summary>
    public Vector2 WorldToShot(Vector3 world)
    {
        var p = Rig.MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, App.Host.Height - p.Y);
    }

    /// <summary>A profile mesh vertex in screenshot pixels.</summary>
    public Vector2 VertexOnShot(int index) => WorldToShot(V(index) + Maker.Node.WorldPosition);

    public void Dispose() => App.Dispose();
}
