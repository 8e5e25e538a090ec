using System.Text;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Scripting;

/// <summary>
/// The loaded scenes as text, bottom scene first: each object indented under its parent with
/// whether it is shown and its components (a text element with its text).
/// </summary>
internal static class SceneDump
{
    public static string Write(Runtime runtime)
    {
        var text = new StringBuilder();
        foreach (var scene in runtime.Scenes)
        {
            text.Append("scene ").Append(scene.Name).Append(scene.LoadMode == SceneLoadMode.Single ? " (single)" : " (additive)").Append('\n');
            foreach (var root in scene.RootNodes)
                Node(text, root, 1);
        }
        return text.ToString();
    }

    private static void Node(StringBuilder text, Node node, int depth)
    {
        var state = !node.ActiveSelf ? "hidden" : node.ActiveInHierarchy ? "shown" : "hidden by parent";
        text.Append(' ', depth * 2).Append(node.Name).Append(" (").Append(state).Append(')');
        var components = node.Components.Where(c => !c.IsDestroyed).Select(Component).ToList();
        if (components.Count > 0)
            text.Append(": ").Append(string.Join(", ", components));
        text.Append('\n');
        foreach (var child in node.Children)
            Node(text, child, depth + 1);
    }

    private static string Component(Component c)
    {
        var name = c.GetType().Name;
        if (c is Text t)
            name += " \"" + ScriptValues.OneLine(t.Content) + "\"";
        return c.Enabled ? name : name + " (off)";
    }
}
