namespace Yokogao.Platform.Core;

/// <summary>A part attached to a node: a behaviour, a graphic, a camera, a mesh.</summary>
public abstract class Component
{
    private Node? _node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order across the runtime; updates run in this order.</summary>
    public long Order { get; internal set; }

    public Runtime Runtime => Node.Runtime;

    /// <summary>Whether this component takes part in the frame: enabled and its node shown.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _node is { ActiveInHierarchy: true };

    internal void Attach(Node node) => _node = node;

    /// <summary>Called on the copy right after a node tree was copied, before anything else sees it.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>
    /// Adds what this component's drawing depends on to <paramref name="hash"/>, so that a frame
    /// that changed nothing is not drawn again. A component that draws, or that changes how
    /// others draw, adds every value its drawing reads (its colour, its text, its texture's
    /// version); anything left out would not show until something else changes.
    /// </summary>
    protected internal virtual void AddDrawState(ref HashCode hash) { }

    /// <summary>Called once when the component, its node or its scene is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public override string ToString() => _node is null ? GetType().Name : $"{_node.Name}:{GetType().Name}";
}
