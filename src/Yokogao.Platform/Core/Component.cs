using System.Diagnostics.CodeAnalysis;

namespace Yokogao.Platform.Core;

/// <summary>A part attached to a node: a behaviour, a graphic, a camera, a mesh.</summary>
/// <remarks>
/// Copying a node (its components' fields) and a script's steps (any member, public or not, down to
/// the base classes) reach a component's members by reflection: the annotation keeps every member
/// of every component class through trimming.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (AffectsDrawing)
                _node?.MarkStructure();
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order across the runtime; updates run in this order.</summary>
    public long Order { get; internal set; }

    public Runtime Runtime => Node.Runtime;

    /// <summary>Whether this component takes part in the frame: enabled and its node shown.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _node is { ActiveInHierarchy: true };

    internal void Attach(Node node) => _node = node;

    /// <summary>The node, or null before the component is attached.</summary>
    internal Node? NodeOrNull => _node;

    /// <summary>
    /// Whether this component draws or changes how others draw (a graphic, a mesh, a camera, a
    /// mask): adding, removing, enabling or disabling it changes the picture.
    /// </summary>
    internal virtual bool AffectsDrawing => false;

    /// <summary>Set by <see cref="MarkChanged"/>; cleared once a frame has drawn the change.</summary>
    internal bool ChangedSinceDrawn;

    /// <summary>Where the renderer last drew this component (see <see cref="DrawnArea"/>).</summary>
    internal DrawnArea Drawn;

    /// <summary>
    /// Tells the renderer that how this component draws has changed, so that the next frame draws
    /// it again where it was and where it is now. Every drawing property calls it when its value
    /// changes; call it yourself after changing in place something the component only refers to
    /// (the vertices of its mesh, the positions of its line).
    /// </summary>
    public void MarkChanged()
    {
        if (_node is null || IsDestroyed || !_enabled)
            return;
        _node.MarkComponent(this);
    }

    /// <summary>Sets a field that changes how this component draws, marking the change.</summary>
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkChanged();
    }

    /// <summary>Sets a field that changes what is drawn or in which order: the whole frame is drawn again.</summary>
    private protected void SetOrder<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (_node is not null && _enabled && !IsDestroyed)
            _node.MarkStructureIfShown();
    }

    /// <summary>Called on the copy right after a node tree was copied, before anything else sees it.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>Called once when the component, its node or its scene is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    private List<Action>? _endings;

    /// <summary>Runs <paramref name="ending"/> once this component is destroyed (bindings end with their owner).</summary>
    internal void WhenDestroyed(Action ending) => (_endings ??= new()).Add(ending);

    /// <summary>Ends what was bound to this component's life.</summary>
    internal void RunEndings()
    {
        if (_endings is null)
            return;
        var endings = _endings;
        _endings = null;
        foreach (var ending in endings)
            ending();
    }

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._endings = null;
        copy.ChangedSinceDrawn = false;
        copy.Drawn = default;
        return copy;
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public override string ToString() => _node is null ? GetType().Name : $"{_node.Name}:{GetType().Name}";
}
