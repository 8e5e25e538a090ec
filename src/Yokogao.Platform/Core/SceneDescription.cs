namespace Yokogao.Platform.Core;

/// <summary>Builds one scene's objects and wires its controls. One per scene name.</summary>
public abstract class SceneDescription
{
    public abstract string Name { get; }

    public abstract void Build(Scene scene);
}
