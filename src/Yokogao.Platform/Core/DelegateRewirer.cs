using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Yokogao.Platform.Core;

/// <summary>
/// Moves a copied listener onto the copies: a delegate bound to an object of the copied tree is
/// bound to that object's copy, and a lambda's captured objects (its closure, and the closures it
/// nests in) that lie in the copied tree are replaced by their copies in a copy of the closure.
/// Anything else (the scene's controller, a static method) stays as it is.
/// </summary>
internal sealed class DelegateRewirer(Dictionary<object, object> map)
{
    private readonly Dictionary<object, object?> _closures = new(ReferenceEqualityComparer.Instance);

    public T Rewire<T>(T listener) where T : Delegate => (T)Rewire((Delegate)listener);

    public Delegate Rewire(Delegate listener)
    {
        var parts = listener.GetInvocationList();
        if (parts.Length > 1)
            return Delegate.Combine(parts.Select(Rewire).ToArray())!;
        var target = listener.Target;
        if (target is null)
            return listener;
        var moved = Moved(target);
        return moved is null ? listener : Delegate.CreateDelegate(listener.GetType(), moved, listener.Method);
    }

    /// <summary>What <paramref name="value"/> becomes in the copy, or null when it stays.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Only a closure's fields are read: they are the captured variables, each written where the lambda is made and read by its body, so trimming keeps every one.")]
    private object? Moved(object value)
    {
        if (map.TryGetValue(value, out var copy))
            return copy;
        if (!IsClosure(value.GetType()))
            return null;
        if (_closures.TryGetValue(value, out var known))
            return known;
        _closures[value] = null; // a closure that refers back to itself stays until proven otherwise
        object? clone = null;
        foreach (var field in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var fieldValue = field.GetValue(value);
            if (fieldValue is null)
                continue;
            var replacement = fieldValue is Delegate d ? RewiredOrNull(d) : Moved(fieldValue);
            if (replacement is null)
                continue;
            clone ??= MemberwiseCopy(value);
            field.SetValue(clone, replacement);
        }
        _closures[value] = clone;
        return clone;
    }

    private Delegate? RewiredOrNull(Delegate d)
    {
        var rewired = Rewire(d);
        return ReferenceEquals(rewired, d) ? null : rewired;
    }

    private static bool IsClosure(Type type) =>
        type.IsClass && type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && type.Name.Contains("DisplayClass", StringComparison.Ordinal);

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object value) => CloneMethod.Invoke(value, null)!;
}
