namespace Yokogao.Platform.Core;

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene.</summary>
    Single,

    /// <summary>Loads on top of the scenes already loaded.</summary>
    Additive,
}
