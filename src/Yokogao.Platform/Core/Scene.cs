namespace Yokogao.Platform.Core;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    internal Scene(string name, Runtime runtime, SceneLoadMode mode, long sequence)
    {
        Name = name;
        Runtime = runtime;
        LoadMode = mode;
        Sequence = sequence;
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public SceneLoadMode LoadMode { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Load order; later scenes draw on top.</summary>
    internal long Sequence { get; }

    internal List<Node> Roots { get; } = new();

    public IReadOnlyList<Node> RootNodes => Roots;

    /// <summary>Creates a plain (world) object, under <paramref name="parent"/> or as a root.</summary>
    public Node CreateNode(string name, Node? parent = null) => Create(name, parent, isInterface: false);

    /// <summary>Creates an interface object with a layout rectangle.</summary>
    public Node CreateUiNode(string name, Node? parent = null) => Create(name, parent, isInterface: true);

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<Node> AllNodes() => Roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    private Node Create(string name, Node? parent, bool isInterface)
    {
        if (parent is not null && parent.Scene != this)
            throw new InvalidOperationException($"{parent.Path} belongs to scene {parent.Scene.Name}, not {Name}.");
        var node = new Node(name, this, isInterface);
        Roots.Add(node);
        if (parent is not null)
            node.SetParent(parent);
        return node;
    }

    public override string ToString() => Name;
}
