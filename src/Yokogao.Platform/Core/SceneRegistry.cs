/*
 * Keeps scene descriptions under their own Name, matched by exact case; a second description with
 * a taken name throws and the first stays.
 */
namespace Yokogao.Platform.Core;

/// <summary>Maps a scene name to the description that builds it.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneDescription> _scenes = new(StringComparer.Ordinal);

    public SceneRegistry Add(SceneDescription description)
    {
        if (!_scenes.TryAdd(description.Name, description))
            throw new InvalidOperationException($"Scene {description.Name} is registered twice.");
        return this;
    }

    /// <summary>
    /// On false, description is null despite its non-nullable type.
    /// </summary>
    public bool TryGet(string name, out SceneDescription description) => _scenes.TryGetValue(name, out description!);

    public IReadOnlyCollection<string> Names => _scenes.Keys;
}
