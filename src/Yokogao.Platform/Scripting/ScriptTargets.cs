/*
 * Turns the names in a script step into live objects and runs reflection on them. Object finds a
 * node; Component builds on it, or searches the loaded components, and both Call and Inspect start
 * from Component. Call then narrows the methods by name, by argument count and by whether the JSON
 * arguments convert, and invokes the single survivor; Inspect walks up the class hierarchy to the
 * first readable match. Results come back as text from ScriptValues, and refusals are
 * ScriptExceptions starting with the step's Where. Nothing is cached, so each step sees the scenes
 * as they are when it is played.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Scripting;

/// <summary>
/// Finds what a step names — one shown object, one component by class, one operation or member —
/// and refuses anything that matches nothing or more than one, naming it.
/// </summary>
internal sealed class ScriptTargets(Runtime runtime)
{
    /// <summary>
    /// Caps the names listed in one message, so a scene with many matches still gives a readable
    /// error.
    /// </summary>
    private const int MaxListed = 6;

    /// <summary>The one shown object with this name, or at this path from a scene root.</summary>
    public Node Object(ScriptStep step, string nameOrPath)
    {
        var found = runtime.FindAll(nameOrPath).ToList();
        if (found.Count == 1)
            return found[0];
        if (found.Count > 1)
        {
            // The scene name is put in front because two loaded scenes can hold the same path;
            // only when these full strings are all equal are the matches reported as copies.
            var paths = found.Select(n => n.Scene.Name + ":" + n.Path).ToList();
            // Copies of one template share their path: no name tells them apart, only their place.
            if (paths.Distinct().Count() == 1)
                throw Fail(step, $"\"{nameOrPath}\" matches more than one shown object: {found.Count} at the same path ({paths[0]}), copies a name cannot tell apart; tap the one meant by its position");
            throw Fail(step, $"\"{nameOrPath}\" matches more than one shown object ({Listed(paths)}); give a path from the scene root");
        }
        // Searched again with hidden objects only after the shown search found none, so the
        // message can tell a hidden object from a missing one.
        var hidden = runtime.FindAll(nameOrPath, includeHidden: true).Any();
        throw Fail(step, hidden ? $"\"{nameOrPath}\" is hidden" : $"there is no object \"{nameOrPath}\" in the loaded scenes ({Listed(runtime.Scenes.Select(s => s.Name))})");
    }

    /// <summary>The one component of the named class, in the loaded scenes or on the named object.</summary>
    public Component Component(ScriptStep step, MemberReference reference)
    {
        // The object goes through Object, so it must be shown and unique before its components are
        // looked at.
        if (reference.Object is { } objectName)
        {
            var node = Object(step, objectName);
            // The class name is compared exactly and without its namespace, so a component of a
            // derived class is not found under its base class's name.
            var own = node.Components.Where(c => !c.IsDestroyed && c.GetType().Name == reference.Type).ToList();
            return own.Count switch
            {
                1 => own[0],
                0 => throw Fail(step, $"\"{objectName}\" has no {reference.Type} (it has {Listed(node.Components.Select(c => c.GetType().Name))})"),
                _ => throw Fail(step, $"\"{objectName}\" has more than one {reference.Type}"),
            };
        }
        // Unlike the branch above, no check is made here that the component's object is shown.
        var all = runtime.AllComponents.Where(c => !c.IsDestroyed && c.GetType().Name == reference.Type).ToList();
        return all.Count switch
        {
            1 => all[0],
            0 => throw Fail(step, $"there is no {reference.Type} in the loaded scenes ({Listed(runtime.Scenes.Select(s => s.Name))})"),
            _ => throw Fail(step, $"\"{reference.Type}\" matches more than one component (on {Listed(all.Select(c => c.Node.Path))}); pick one as OBJECT:{reference.Type}.{reference.Member}"),
        };
    }

    /// <summary>Calls a public operation with the script's arguments converted to its parameter types.</summary>
    public string Call(ScriptStep step, MemberReference reference, IReadOnlyList<JsonElement> args)
    {
        var target = Component(step, reference);
        var type = target.GetType();
        // IsSpecialName drops property and event accessors, and ContainsGenericParameters drops
        // open generic methods, which cannot be invoked. Without FlattenHierarchy, inherited
        // instance methods are found but inherited static ones are not.
        var named = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == reference.Member && !m.IsSpecialName && !m.ContainsGenericParameters)
            .ToList();
        var operation = $"{reference.Type}.{reference.Member}";
        if (named.Count == 0)
            throw Fail(step, $"{reference.Type} has no public operation \"{reference.Member}\"");
        var fitting = named.Where(m => Takes(m, args.Count)).ToList();
        if (fitting.Count == 0)
        {
            // Overloads taking none and one or two arguments read as "takes 0 or 1-2 arguments".
            var arities = named.Select(Arity).Distinct().ToList();
            var noun = arities is ["1"] ? "argument" : "arguments";
            throw Fail(step, $"{operation} takes {string.Join(" or ", arities)} {noun}, the step gives {args.Count}");
        }

        // Only the first overload's conversion problem is kept, and it is reported only if no
        // overload converts.
        string? problem = null;
        var converted = new List<(MethodInfo Method, object?[] Values)>();
        foreach (var method in fitting)
        {
            if (TryConvert(method, args, out var values, out var why))
                converted.Add((method, values));
            else
                problem ??= why;
        }
        if (converted.Count == 0)
            throw Fail(step, $"{operation}: {problem}");
        // There is no ranking of overloads as in C#: given 3, both an int and a float overload
        // convert, so the call is refused rather than guessed.
        if (converted.Count > 1)
            throw Fail(step, $"{operation} has more than one overload taking these arguments");

        var (chosen, arguments) = converted[0];
        object? result;
        try
        {
            result = chosen.Invoke(chosen.IsStatic ? null : target, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // Reflection wraps whatever the operation throws; unwrapping it puts the real
            // exception type and message in the script's error.
            throw new ScriptException($"{step.Where}: {operation} failed: {inner.GetType().Name}: {inner.Message}", inner);
        }
        // Decided by the declared return type, since Invoke returns null both for a void method
        // and for a null result.
        return chosen.ReturnType == typeof(void) ? ScriptValues.Void : ScriptValues.Format(result);
    }

    /// <summary>Reads a field or property (public or not, declared here or in a base class) or an operation without arguments.</summary>
    public string Inspect(ScriptStep step, MemberReference reference)
    {
        var target = Component(step, reference);
        const BindingFlags here = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var name = reference.Member;
        // Reflection on a derived type does not return a base class's private members, so each
        // level is searched on its own. The most derived match wins, and within one level a field
        // comes before a property and a property before a method.
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            try
            {
                if (type.GetField(name, here) is { } field)
                    return ScriptValues.Format(field.GetValue(field.IsStatic ? null : target));
                // Indexers and properties without a getter are passed over, so the search goes on
                // to methods and base classes.
                if (type.GetProperties(here).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0 && p.GetMethod is not null) is { } property)
                    return ScriptValues.Format(property.GetValue(property.GetMethod!.IsStatic ? null : target));
                // The method really runs, with any side effects it has. One whose parameters are
                // all optional does not count as having none.
                if (type.GetMethods(here).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0 && !m.ContainsGenericParameters) is { } method)
                    return method.ReturnType == typeof(void) ? ScriptValues.Void : ScriptValues.Format(method.Invoke(method.IsStatic ? null : target, null));
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                throw new ScriptException($"{step.Where}: reading {reference.Type}.{name} failed: {inner.GetType().Name}: {inner.Message}", inner);
            }
        }
        throw Fail(step, $"{reference.Type} has no field, property or operation without arguments named \"{name}\"");
    }

    private static bool Takes(MethodInfo method, int count)
    {
        var parameters = method.GetParameters();
        // For M(int a, int b = 2) this accepts one or two arguments.
        return count <= parameters.Length && count >= parameters.Count(p => !p.HasDefaultValue);
    }

    /// <summary>
    /// Gives "2" when every parameter is required, or a range such as "1-2" when some have
    /// defaults.
    /// </summary>
    private static string Arity(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var required = parameters.Count(p => !p.HasDefaultValue);
        return required == parameters.Length
            ? required.ToString(CultureInfo.InvariantCulture)
            : $"{required}-{parameters.Length}";
    }

    /// <summary>
    /// On false, values may be only partly filled and problem names the first argument that failed,
    /// counted from 1.
    /// </summary>
    private static bool TryConvert(MethodInfo method, IReadOnlyList<JsonElement> args, out object?[] values, out string problem)
    {
        var parameters = method.GetParameters();
        values = new object?[parameters.Length];
        problem = "";
        for (var i = 0; i < parameters.Length; i++)
        {
            // Invoke needs a value for every parameter, so those the script left out get their
            // declared defaults.
            if (i >= args.Count)
            {
                values[i] = parameters[i].DefaultValue;
                continue;
            }
            var wanted = parameters[i].ParameterType;
            // A nullable parameter is converted as its underlying type; reflection accepts the
            // boxed int for an int?.
            if (!TryConvert(args[i], Nullable.GetUnderlyingType(wanted) ?? wanted, out values[i]))
            {
                problem = $"argument {i + 1} ({parameters[i].Name}) must be {Describe(wanted)}, not {args[i].GetRawText()}";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A JSON null, array or object matches no case and is refused, even for a nullable parameter.
    /// </summary>
    private static bool TryConvert(JsonElement arg, Type type, out object? value)
    {
        value = null;
        switch (arg.ValueKind)
        {
            // TryGetInt32 fails on a fraction or an overflow, so 2.5 is refused for an int instead
            // of being rounded.
            case JsonValueKind.Number when type == typeof(int) && arg.TryGetInt32(out var i):
                value = i;
                return true;
            case JsonValueKind.Number when type == typeof(long) && arg.TryGetInt64(out var l):
                value = l;
                return true;
            // A number too large for a float, such as 1e39, would become infinity in the cast, so
            // it is refused.
            case JsonValueKind.Number when type == typeof(float) && arg.TryGetDouble(out var f) && float.IsFinite((float)f):
                value = (float)f;
                return true;
            case JsonValueKind.Number when (type == typeof(double) || type == typeof(object)) && arg.TryGetDouble(out var d):
                value = d;
                return true;
            case JsonValueKind.String when type == typeof(string) || type == typeof(object):
                value = arg.GetString();
                return true;
            // The name must match exactly, including case. Enum.Parse alone would also accept
            // numeric text such as "1".
            case JsonValueKind.String when type.IsEnum && Enum.GetNames(type).Contains(arg.GetString(), StringComparer.Ordinal):
                value = Enum.Parse(type, arg.GetString()!);
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool) || type == typeof(object):
                value = arg.GetBoolean();
                return true;
            default:
                return false;
        }
    }

    private static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(long))
            return "a whole number";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type == typeof(string))
            return "a string";
        if (type == typeof(bool))
            return "true or false";
        if (type.IsEnum)
            return $"one of {string.Join(", ", Enum.GetNames(type))}";
        return $"a {type.Name}, which a script cannot give";
    }

    private static string Listed(IEnumerable<string> items)
    {
        // Duplicates go before counting: seven distinct names print as the first six followed by
        // ", ...".
        var list = items.Distinct().ToList();
        if (list.Count == 0)
            return "none";
        return list.Count <= MaxListed ? string.Join(", ", list) : string.Join(", ", list.Take(MaxListed)) + ", ...";
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and can use
    /// it inside switch expressions.
    /// </summary>
    private static ScriptException Fail(ScriptStep step, string message) => new($"{step.Where}: {message}");
}
