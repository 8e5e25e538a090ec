
namespace Yokogao.Platform.Core;

/// <summary>
/// A value that tells when it changes: what shows it binds to it once, instead of reading it
/// every frame. Setting the value it already holds tells nobody.
/// </summary>
public sealed class Bindable<T> : ICopiedEvent
{
    private T _value;

    public Bindable(T value = default!) => _value = value;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
                return;
            _value = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value, right after each change.</summary>
    public event Action<T>? Changed;

    /// <summary>
    /// Calls <paramref name="apply"/> with the value now and with each new value after, until
    /// <paramref name="owner"/> (or its node) is destroyed.
    /// </summary>
    public void Bind(Component owner, Action<T> apply)
    {
        if (owner.IsDestroyed)
            return;
        Changed += apply;
        owner.WhenDestroyed(() => Changed -= apply);
        apply(_value);
    }

    // A copied component holds a value of its own, with nobody bound to it yet.
    object ICopiedEvent.CopyFor(DelegateRewirer rewirer) => new Bindable<T>(_value);

    public override string ToString() => _value?.ToString() ?? "null";
}
