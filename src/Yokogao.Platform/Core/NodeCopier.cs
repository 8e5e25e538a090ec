/*
 * Duplicates a node tree in three passes that share one map from each original node or component
 * to its copy. The nodes are created first, then each live component is shallow-copied, and only
 * then are the copies' fields rewritten through the finished map, because a field may point to any
 * object in the tree, including one copied later. The copies are then attached, registered with
 * the runtime and, last of all, told that they were copied.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Yokogao.Platform.Core;

/// <summary>
/// Copies a node tree with its components. References that point inside the copied tree are
/// moved to their copies; references outside it stay. Listeners and delegates are copied with their control, and those that
/// act on objects inside the copied tree act on the copies.
/// </summary>
internal static class NodeCopier
{
    public static Node Copy(Runtime runtime, Node template, Node? parent, Scene scene)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two distinct
        // originals share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyNodes(template, parent, scene, map);

        var copies = new List<(Component Original, Component Copy)>();
        foreach (var original in template.SelfAndDescendants())
        {
            var target = (Node)map[original];
            foreach (var c in original.Components)
            {
                if (c.IsDestroyed)
                    continue;
                var copy = c.ShallowCopy();
                map[c] = copy;
                copies.Add((c, copy));
            }
        }
        var rewirer = new DelegateRewirer(map);
        foreach (var (original, copy) in copies)
        {
            // These flags came over with the shallow copy; clearing Started keeps a copy of a
            // running behaviour from counting as already started.
            copy.IsDestroyed = false;
            if (copy is Behaviour b)
                b.Started = false;
            RemapFields(copy, map, rewirer);
            ((Node)map[original.Node]).AddCopiedComponent(copy);
            runtime.Register(copy);
        }
        // A separate loop, so that OnCopied finds the references between copies already moved and
        // the other components attached.
        foreach (var (_, copy) in copies)
            copy.OnCopied();
        return root;
    }

    private static Node CopyNodes(Node original, Node? parent, Scene scene, Dictionary<object, object> map)
    {
        var node = original.Layout is null ? scene.CreateNode(original.Name, parent) : scene.CreateUiNode(original.Name, parent);
        node.CopyTransformFrom(original);
        map[original] = node;
        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
                CopyNodes(child, node, scene, map);
        }
        return node;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification =
        "The type made is a List<T>: its constructor without arguments is used throughout the app and the libraries, and trimming keeps a member of a generic type for every instantiation.")]
    private static void RemapFields(Component copy, Dictionary<object, object> map, DelegateRewirer rewirer)
    {
        // Reflection on a derived type leaves out the private fields of its bases, so each level
        // is read by itself with DeclaredOnly. The walk stops before Component, whose own fields
        // are not remapped here.
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            // Lists and arrays are the copy's own (a copy adding to its list must not add to the template's).
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(copy);
                switch (value)
                {
                    case null:
                        continue;
                    case Node or Component:
                        // No entry means the target lies outside the copied tree, and the field
                        // keeps pointing at it.
                        if (map.TryGetValue(value, out var moved))
                            field.SetValue(copy, moved);
                        break;
                    case ICopiedEvent e:
                        field.SetValue(copy, e.CopyFor(rewirer));
                        break;
                    case Delegate d:
                        field.SetValue(copy, rewirer.Rewire(d));
                        break;
                    case Array array:
                        var arr = (Array)array.Clone();
                        for (var i = 0; i < arr.Length; i++)
                        {
                            if (arr.GetValue(i) is { } item && map.TryGetValue(item, out var m))
                                arr.SetValue(m, i);
                        }
                        field.SetValue(copy, arr);
                        break;
                    // Only an exact List<T> is rebuilt: [inside, outside, null] becomes [copy of
                    // inside, outside, null]. A value matching no case, such as a dictionary,
                    // stays as the shallow copy left it.
                    case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                        var newList = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list)
                            newList.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                        field.SetValue(copy, newList);
                        break;
                }
            }
        }
    }
}
