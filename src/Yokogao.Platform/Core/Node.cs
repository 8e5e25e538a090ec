using System.Numerics;

namespace Yokogao.Platform.Core;

/// <summary>
/// An object of a scene: a name, a shown flag, a layer, a place in the tree, a transform and
/// its components. Interface objects also carry a <see cref="UiLayout"/>.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private int _layer;
    private Node? _parent;

    // The world matrix and layout rectangle, computed when first read after a change of this
    // node's transform or layout or of any ancestor's (a change clears the caches of the whole
    // subtree below it, stopping where they are already clear).
    private bool _geometryValid;
    private Matrix4x4 _localMatrix;
    private Matrix4x4 _worldMatrix;
    private UiRect _rect;

    // Change marks, cleared once a frame has drawn them: this node's transform, layout or group
    // changed (everything drawn below it moved or changed), and this node or one below it is marked.
    private bool _subtreeChanged;
    private bool _changedBelow;

    /// <summary>Where the renderer last drew this interface subtree (all its graphics together).</summary>
    internal DrawnArea DrawnSubtree;

    internal Node(string name, Scene scene, bool isInterface)
    {
        Name = name;
        Scene = scene;
        if (isInterface)
            Layout = new UiLayout(this);
    }

    public string Name { get; set; }

    public Scene Scene { get; internal set; }

    public Runtime Runtime => Scene.Runtime;

    /// <summary>The layer (0–31) that cameras select with their culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
                return;
            _layer = value;
            MarkStructureIfShown();
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && !IsDestroyed && (_parent?.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Present on interface objects: size, anchors, pivot.</summary>
    public UiLayout? Layout { get; }

    /// <summary>
    /// Position relative to the parent. For an interface object this is where its pivot lies
    /// in the parent's rectangle; setting it moves the anchored position accordingly.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => Layout is null ? _localPosition : new Vector3(Layout.PivotPositionInParent(), _localPosition.Z);
        set
        {
            if (Layout is null)
            {
                SetLocalPositionRaw(value);
                return;
            }
            if (Layout.RootSize is not null)
            {
                Layout.AnchoredPosition += new Vector2(value.X, value.Y) - Layout.PivotPositionInParent();
            }
            else
            {
                // Set from the anchor point, not by adding a difference, so that a position set is read back exactly.
                Layout.AnchoredPosition = new Vector2(value.X, value.Y) - Layout.AnchorPointInParent();
            }
            SetLocalPositionRaw(new Vector3(0, 0, value.Z));
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value)
                return;
            _localRotation = value;
            MarkGeometry();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            _localScale = value;
            MarkGeometry();
        }
    }

    /// <summary>Rotation about the z axis in degrees (the only rotation 2D objects use).</summary>
    public float LocalAngleZ
    {
        get
        {
            var q = LocalRotation;
            var angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            return angle * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            EnsureGeometry();
            return _localMatrix;
        }
    }

    /// <summary>The local matrix of an interface object whose parent's rectangle is already known.</summary>
    internal Matrix4x4 LocalMatrixIn(UiRect parentRect)
    {
        var position = Layout is null ? _localPosition : new Vector3(Layout.PivotPositionIn(parentRect), _localPosition.Z);
        return Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>Local to world (row vectors: world = local × matrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            EnsureGeometry();
            return _worldMatrix;
        }
    }

    /// <summary>The layout rectangle in local units (an interface object's; empty for others).</summary>
    internal UiRect CachedRect
    {
        get
        {
            EnsureGeometry();
            return _rect;
        }
    }

    /// <summary>The parent's layout rectangle, or an empty one at the origin.</summary>
    internal UiRect ParentRect => _parent?.Layout is not null ? _parent.CachedRect : new UiRect(0, 0, 0, 0);

    private void EnsureGeometry()
    {
        if (_geometryValid)
            return;
        var parentRect = ParentRect;
        if (Layout is { } layout)
            _rect = layout.RectIn(parentRect);
        _localMatrix = LocalMatrixIn(parentRect);
        _worldMatrix = _parent is null ? _localMatrix : _localMatrix * _parent.WorldMatrix;
        _geometryValid = true;
    }

    /// <summary>Clears the cached matrices and rectangles of this subtree (those below a cleared one are clear already).</summary>
    private void InvalidateGeometry()
    {
        if (!_geometryValid)
            return;
        _geometryValid = false;
        foreach (var child in _children)
            child.InvalidateGeometry();
    }

    // ---------------------------------------------------------------- change marks

    /// <summary>Whether this node's transform, layout or group changed since the last frame drawn.</summary>
    internal bool SubtreeChanged => _subtreeChanged;

    /// <summary>Whether this node or one below it carries a mark since the last frame drawn.</summary>
    internal bool ChangedBelow => _changedBelow;

    /// <summary>The transform or the layout changed: the caches below go, and all drawn below must be drawn again.</summary>
    internal void MarkGeometry()
    {
        InvalidateGeometry();
        MarkSubtree();
    }

    /// <summary>Everything drawn in this subtree looks different (moved, faded).</summary>
    internal void MarkSubtree()
    {
        if (IsDestroyed)
            return;
        // Listed for clearing by the walk up (or already listed, if marked before).
        _subtreeChanged = true;
        MarkUp();
    }

    internal void MarkComponent(Component component)
    {
        if (IsDestroyed)
            return;
        if (!component.ChangedSinceDrawn)
        {
            component.ChangedSinceDrawn = true;
            Runtime.NoteMarked(component);
        }
        MarkUp();
    }

    /// <summary>
    /// Carries a mark up to the root, so that the renderer finds what changed by walking down the
    /// marked branches only; a hidden ancestor stops it (what it hides is not drawn, and showing
    /// it draws the whole frame).
    /// </summary>
    private void MarkUp()
    {
        for (var n = this; n is not null; n = n._parent)
        {
            if (n._changedBelow)
                return;
            n._changedBelow = true;
            Runtime.NoteMarked(n);
            if (!n.ActiveSelf)
                return;
        }
        Runtime.RequestRedraw();
    }

    internal void ClearMarks()
    {
        _subtreeChanged = false;
        _changedBelow = false;
    }

    /// <summary>Something that changes what is drawn or in which order (shown, hidden, added, moved in the tree): the whole frame is drawn again.</summary>
    internal void MarkStructure() => Runtime.MarkStructure();

    internal void MarkStructureIfShown()
    {
        if (ActiveInHierarchy)
            Runtime.MarkStructure();
    }

    public Vector3 WorldPosition
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>Position of this node among its siblings.</summary>
    public int SiblingIndex => _parent is null ? Scene.Roots.IndexOf(this) : _parent._children.IndexOf(this);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
            return;
        // Shown or hidden under a shown parent: what is drawn changed.
        if (_parent?.ActiveInHierarchy ?? true)
            MarkStructure();
        ActiveSelf = active;
    }

    public void SetParent(Node? parent)
    {
        if (parent == _parent)
            return;
        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}.");
        MarkStructureIfShown();
        if (_parent is null)
            Scene.Roots.Remove(this);
        else
            _parent._children.Remove(this);
        _parent = parent;
        if (parent is null)
        {
            Scene.Roots.Add(this);
        }
        else
        {
            parent._children.Add(this);
            if (parent.Scene != Scene)
                MoveToScene(parent.Scene);
        }
        InvalidateGeometry();
        MarkStructureIfShown();
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? Scene.Roots : _parent._children;
        var at = list.IndexOf(this);
        if (at >= 0)
            list.RemoveAt(at);
        var to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, this);
        if (to != at)
            MarkStructureIfShown();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsDescendantOf(Node other)
    {
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    /// <summary>Adds a component; behaviours join the frame loop from the next start phase.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.IsDestroyed)
            throw new InvalidOperationException("A destroyed component cannot be attached.");
        component.Attach(this);
        _components.Add(component);
        Runtime.Register(component);
        if (component.AffectsDrawing)
            MarkStructureIfShown();
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
            yield break;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                yield return t;
        }
        foreach (var child in _children.ToArray())
        {
            foreach (var t in child.GetComponentsInChildren<T>(includeHidden))
                yield return t;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            if (n.GetComponent<T>() is { } t)
                return t;
        }
        return null;
    }

    /// <summary>A child by name, or a path of names below this node ("Panel/Button"); shown or not.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (node is null)
                return null;
        }
        return node;
    }

    public Node Child(string path) => Find(path) ?? throw new InvalidOperationException($"{Path} has no child {path}.");

    /// <summary>Every node of this subtree, this one first, depth first.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var n in child.SelfAndDescendants())
                yield return n;
        }
    }

    /// <summary>The path from the scene root, names joined by '/'.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>Destroys this node, its children and their components at once.</summary>
    public void Destroy() => Runtime.DestroyNode(this);

    internal void DetachFromParent()
    {
        InvalidateGeometry();
        if (_parent is null)
            Scene.Roots.Remove(this);
        else
            _parent._children.Remove(this);
        _parent = null;
    }

    internal void AddCopiedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (component.AffectsDrawing)
            MarkStructureIfShown();
    }

    internal void SetLocalPositionRaw(Vector3 p)
    {
        if (_localPosition == p)
            return;
        _localPosition = p;
        MarkGeometry();
    }

    internal Vector3 RawLocalPosition => _localPosition;

    internal void CopyTransformFrom(Node other)
    {
        SetLocalPositionRaw(other._localPosition);
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
        Layer = other.Layer;
        SetActive(other.ActiveSelf);
        Layout?.CopyFrom(other.Layout!);
    }

    private void MoveToScene(Scene scene)
    {
        foreach (var n in SelfAndDescendants())
            n.Scene = scene;
    }

    public override string ToString() => Path;
}
