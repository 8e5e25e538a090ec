/*
 * Finds a field by name on the target's runtime type and reads or writes it by reflection; an
 * unknown name throws instead of yielding null.
 */
using System.Reflection;

namespace Yokogao.App.Tests.Geometry;

/// <summary>Reads a component's private state, as the script runner's inspect does.</summary>
internal static class Private
{
    public static T Get<T>(object target, string field)
    {
        // The search starts at the runtime type, so a private field declared on a base class is
        // not found and throws.
        var info = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(target.GetType().Name, field);
        return (T)info.GetValue(target)!;
    }

    public static void Set(object target, string field, object value)
    {
        var info = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(target.GetType().Name, field);
        info.SetValue(target, value);
    }
}
