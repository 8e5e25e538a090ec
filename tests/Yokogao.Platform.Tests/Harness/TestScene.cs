using Yokogao.Platform.Core;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>A scene built by a delegate, so each test writes its scene next to its checks.</summary>
internal sealed class TestScene(string name, Action<Scene> build) : SceneDescription
{
    public int Builds { get; private set; }

    public override string Name => name;

    public override void Build(Scene scene)
    {
        Builds++;
        build(scene);
    }
}
