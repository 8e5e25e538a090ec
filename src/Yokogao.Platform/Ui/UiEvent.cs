using Yokogao.Platform.Core;
namespace Yokogao.Platform.Ui;

/// <summary>A control's event (a click, a press, a release): listeners that code adds, removes and triggers.</summary>
public sealed class UiEvent : ICopiedEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; listeners added meanwhile wait for the next time.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
            l();
    }

    object ICopiedEvent.CopyFor(Core.DelegateRewirer rewirer) => Copy(rewirer);

    internal UiEvent Copy(Core.DelegateRewirer rewirer)
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners.Select(rewirer.Rewire));
        return e;
    }
}
