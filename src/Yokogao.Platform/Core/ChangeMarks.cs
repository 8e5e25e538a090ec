namespace Yokogao.Platform.Core;

/// <summary>
/// What changed since the frame last drawn: the nodes and components marked (each once, so their
/// marks can be cleared once drawn), whether anything shown was marked, whether the next frame
/// must be drawn whole (what is drawn, or its order, changed), and the screen size last drawn.
/// </summary>
internal sealed class ChangeMarks
{
    private readonly List<Node> _nodes = new();
    private readonly List<Component> _components = new();
    private (int W, int H) _drawnScreen = (-1, -1);
    private int _pruneAt = 1024;

    /// <summary>Something shown was marked since the last frame drawn.</summary>
    public bool Redraw { get; private set; } = true;

    /// <summary>The next frame is drawn whole, not only where marks say it changed.</summary>
    public bool WholeFrame { get; private set; } = true;

    public void Note(Node node)
    {
        _nodes.Add(node);
        Prune();
    }

    public void Note(Component component)
    {
        _components.Add(component);
        Prune();
    }

    public void RequestRedraw() => Redraw = true;

    public void MarkStructure()
    {
        Redraw = true;
        WholeFrame = true;
    }

    /// <summary>After drawing a screen of this size: the marks are spent.</summary>
    public void Spend(int screenWidth, int screenHeight)
    {
        foreach (var n in _nodes)
            n.ClearMarks();
        foreach (var c in _components)
            c.ChangedSinceDrawn = false;
        _nodes.Clear();
        _components.Clear();
        Redraw = false;
        WholeFrame = false;
        _drawnScreen = (screenWidth, screenHeight);
    }

    /// <summary>Whether a frame now would draw differently from the one drawn last.</summary>
    public bool NeedsDraw(int screenWidth, int screenHeight) => Redraw || _drawnScreen != (screenWidth, screenHeight);

    /// <summary>A host that runs frames without drawing them keeps the marks: those of destroyed objects are let go.</summary>
    private void Prune()
    {
        if (_nodes.Count + _components.Count <= _pruneAt)
            return;
        _nodes.RemoveAll(n => n.IsDestroyed);
        _components.RemoveAll(c => c.IsDestroyed);
        _pruneAt = Math.Max(1024, 2 * (_nodes.Count + _components.Count));
    }
}
