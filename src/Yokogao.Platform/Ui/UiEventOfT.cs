/*
 * Keeps an ordered list of listeners that take a value and calls them with it; a copy gets its own
 * list, each delegate passed through the rewirer.
 */
using Yokogao.Platform.Core;
namespace Yokogao.Platform.Ui;

/// <summary>A control's event with a value (a slider's value, a field's text).</summary>
public sealed class UiEvent<T> : ICopiedEvent
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // The snapshot lets a listener add or remove listeners during the call; one removed
        // meanwhile still runs this time.
        foreach (var l in _listeners.ToArray())
            l(value);
    }

    object ICopiedEvent.CopyFor(Core.DelegateRewirer rewirer) => Copy(rewirer);

    internal UiEvent<T> Copy(Core.DelegateRewirer rewirer)
    {
        var e = new UiEvent<T>();
        e._listeners.AddRange(_listeners.Select(rewirer.Rewire));
        return e;
    }
}
