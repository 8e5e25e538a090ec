using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Desktop;

/// <summary>
/// Nothing covers anything: on every screen and dialog, a text's glyphs stay inside its box, do not
/// run into another text or a control beside it, and no line is left holding a word's last
/// syllables alone.
/// </summary>
public sealed class OverlapTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void No_text_leaves_its_box_or_runs_into_another_text_or_control(int width, int height)
    {
        var found = new List<string>();
        ScreenWalk.Walk(width, height, (screen, app) =>
        {
            // Texts are laid out when drawn. YOKOGAO_WALK_SHOTS=DIR keeps a screenshot of each screen there.
            if (Environment.GetEnvironmentVariable("YOKOGAO_WALK_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                app.Host.SaveScreenshot(Path.Combine(shots, $"{width}x{height} {screen.Replace('/', '-')}.png"));
            }
            else
            {
                app.Host.Screenshot().Dispose();
            }
            found.AddRange(ScreenLayout.Problems(app).Select(p => screen + ": " + p));
        });
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
    }
}

/// <summary>What the overlap walk checks on the screen shown now.</summary>
internal static class ScreenLayout
{
    private sealed record Item(Node Node, SKRect Rect, Node Group, string What);

    public static List<string> Problems(TestApp app)
    {
        var problems = new List<string>();
        var screen = SKRect.Create(0, 0, app.Host.Width, app.Host.Height);
        var scale = app.Host.Width / 750f;
        var texts = new List<Item>();
        foreach (var text in ScreenWalk.ShownTexts(app))
        {
            if (text.DrawnInk is not { } ink || text.Node.Layout is not { } layout)
                continue;
            var ownRect = Screen(text.Node, layout.Rect.X, layout.Rect.Y, layout.Rect.Width, layout.Rect.Height);
            var inkRect = Screen(text.Node, layout.Rect.X + ink.Left, layout.Rect.YMax - ink.Bottom, ink.Width, ink.Height);
            if (!inkRect.IntersectsWith(screen) || Clipped(text.Node, inkRect))
                continue;
            var name = $"\"{Short(text.Content)}\" ({text.Node.Name})";
            var tolerance = MathF.Max(1.5f, text.DrawnFontSize * scale * 0.12f);
            var outside = Outside(inkRect, ownRect);
            if (outside > tolerance)
                problems.Add($"{name} leaves its box by {outside:0} px");
            if (Orphan(text.DrawnLines) is { } orphan)
                problems.Add($"{name} leaves \"{orphan}\" alone on its last line");
            texts.Add(new Item(text.Node, Shrink(inkRect, 1), Group(text.Node, screen), name));
        }
        var controls = Controls(app, screen).ToList();
        for (var i = 0; i < texts.Count; i++)
        {
            var a = texts[i];
            for (var j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j];
                if (a.Group == b.Group && !Related(a.Node, b.Node) && a.Rect.IntersectsWith(b.Rect))
                    problems.Add($"{a.What} runs into {b.What}");
            }
            foreach (var c in controls)
            {
                if (a.Group == c.Group && !Related(a.Node, c.Node) && a.Rect.IntersectsWith(c.Rect))
                    problems.Add($"{a.What} runs into the control {c.What}");
            }
        }
        return problems;
    }

    /// <summary>The shown controls (buttons and text fields) as drawn: their visible part; and the icons and marks.</summary>
    private static IEnumerable<Item> Controls(TestApp app, SKRect screen)
    {
        foreach (var shape in app.Runtime.ComponentsOf<Shape>())
        {
            var node = shape.Node;
            if (!node.ActiveInHierarchy || node.Layout is null || shape.Color.Alpha == 0 || !Scaled(node))
                continue;
            var rect = ScreenRect(node);
            if (rect.IntersectsWith(screen) && !Clipped(node, rect))
                yield return new Item(node, Shrink(rect, 2), Group(node, screen), node.Parent?.Name + "/" + node.Name);
        }
        foreach (var node in app.Runtime.ComponentsOf<Button>().Select(b => b.Node)
                     .Concat(app.Runtime.ComponentsOf<InputField>().Select(f => f.Node)).Distinct())
        {
            if (!node.ActiveInHierarchy || node.Layout is null || !Scaled(node))
                continue;
            // A transparent hit area counts by what shows of it (its icon).
            var seen = node.GetComponent<Graphic>() is { Color.Alpha: > 0 }
                ? ScreenRect(node)
                : node.SelfAndDescendants().Where(n => n != node && n.ActiveInHierarchy && n.GetComponent<Graphic>() is { Color.Alpha: > 0 } && n.Layout is not null)
                    .Select(ScreenRect).Aggregate(SKRect.Empty, (u, r) => u.IsEmpty ? r : SKRect.Union(u, r));
            if (seen.IsEmpty || !seen.IntersectsWith(screen) || Clipped(node, seen))
                continue;
            yield return new Item(node, Shrink(seen, 1), Group(node, screen), node.Name);
        }
    }

    private static SKRect ScreenRect(Node node)
    {
        var r = node.Layout!.Rect;
        return Screen(node, r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>A rectangle of the node's local units on the screen, y down from the top.</summary>
    private static SKRect Screen(Node node, float x, float y, float w, float h)
    {
        var corners = new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x, y + h), new Vector2(x + w, y + h) }
            .Select(c => UiGeometry.LocalToScreen(node, c)).ToArray();
        var height = node.Runtime.Input.ScreenHeight;
        return new SKRect(corners.Min(c => c.X), height - corners.Max(c => c.Y), corners.Max(c => c.X), height - corners.Min(c => c.Y));
    }

    private static float Outside(SKRect inner, SKRect outer) =>
        new[] { outer.Left - inner.Left, inner.Right - outer.Right, outer.Top - inner.Top, inner.Bottom - outer.Bottom }.Max();

    private static SKRect Shrink(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>Cut away by a mask above it (a list scrolled under its header, a strip's hidden part).</summary>
    private static bool Clipped(Node node, SKRect rect)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<RectMask>() is not null && n.Layout is not null)
            {
                var mask = ScreenRect(n);
                if (!mask.Contains(rect))
                    return true;
            }
        }
        return false;
    }

    /// <summary>The layer a thing belongs to: the dimmed screen (or full-screen panel) it is on, else its canvas.</summary>
    private static Node Group(Node node, SKRect screen)
    {
        Node top = node;
        for (var n = node; n is not null; n = n.Parent)
        {
            top = n;
            if (n.Layout is not null && n.GetComponent<Image>() is { Color.Alpha: > 0 } && n != node)
            {
                var r = ScreenRect(n);
                if (r.Width >= screen.Width * 0.95f && r.Height >= screen.Height * 0.95f)
                    return n;
            }
        }
        return top;
    }

    private static bool Related(Node a, Node b) => IsWithin(a, b) || IsWithin(b, a);

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }

    private static bool Scaled(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.LocalScale.X == 0 || n.LocalScale.Y == 0)
                return false;
        }
        return true;
    }

    /// <summary>A last line of a few kana and punctuation, broken off a longer line above it.</summary>
    private static string? Orphan(IReadOnlyList<string> lines)
    {
        if (lines.Count < 2)
            return null;
        var last = lines[^1].Trim();
        var before = lines[^2].Trim();
        var length = new StringInfo(last).LengthInTextElements;
        if (length == 0 || length > 4 || before.Length < 8)
            return null;
        return last.All(c => c is >= '\u3040' and <= '\u30FF' || "、。！？）」』".Contains(c)) ? last : null;
    }

    private static string Short(string s)
    {
        s = s.Replace("\n", "⏎");
        return s.Length > 24 ? s[..24] + "…" : s;
    }
}
