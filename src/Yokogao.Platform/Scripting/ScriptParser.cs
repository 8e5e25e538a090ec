/*
 * Turns a script's JSON text into a Script of numbered steps, or throws a ScriptException at the
 * first problem found. Parse checks the outer object and passes each list element to Step, which
 * finds the one key that names a kind, refuses keys that kind does not take, and calls the kind's
 * factory in Kinds. The factories read their values through a Fields object, which carries the
 * step number and kind into the messages. Key names and orientations are checked against fixed
 * sets here; object, member and scene names are checked for shape only. The static tables are only
 * read, so one parse leaves nothing behind for the next.
 */
using System.Numerics;
using System.Text.Json;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.Platform.Scripting;

/// <summary>
/// Reads a script strictly: every step is an object with exactly one step kind and only that
/// kind's fields, each of the right type. A typo must stop the run, not be skipped silently.
/// </summary>
internal static class ScriptParser
{
    /// <summary>
    /// Each key is both the step kind and the field holding that kind's main value. A kind that
    /// reads further fields must list them in Extra as well, or Step refuses them before the
    /// factory runs. Such a field must not share its name with a kind, since Step would then count
    /// two kinds in one step. Matching is by exact case, so "Wait" is unknown.
    /// </summary>
    private static readonly Dictionary<string, Func<Fields, ScriptStep>> Kinds = new(StringComparer.Ordinal)
    {
        ["wait"] = f => new WaitStep(f.Number, f.Seconds("wait")),
        ["tap"] = f => new TapStep(f.Number, f.Point("tap")),
        ["drag"] = f => Drag(f),
        ["pinch"] = f => new PinchStep(f.Number, f.Point("pinch"), f.Distance("from"), f.Distance("to"), f.Seconds("seconds")),
        ["wheel"] = f => new WheelStep(f.Number, f.Point("wheel"), (float)f.Real("notches")),
        ["press"] = f => new PressStep(f.Number, f.Name("press")),
        ["hold"] = f => new HoldStep(f.Number, f.Name("hold"), f.Seconds("seconds")),
        ["type"] = f => new TypeStep(f.Number, f.Name("type"), f.String("text")),
        ["key"] = f => Key(f),
        ["orientation"] = f => new OrientationStep(f.Number, Orientation(f)),
        ["camera"] = f => new CameraStep(f.Number, f.Name("camera")),
        ["call"] = f => new CallStep(f.Number, f.Member("call"), f.Args()),
        ["inspect"] = f => new InspectStep(f.Number, f.Member("inspect")),
        ["set"] = f => Set(f),
        ["get"] = f => new GetStep(f.Number, f.Name("get")),
        ["load"] = f => new LoadStep(f.Number, f.Name("load")),
        ["screenshot"] = f => new ScreenshotStep(f.Number, f.OutFile("screenshot")),
        ["dump"] = f => new DumpStep(f.Number, f.OutFile("dump")),
    };

    // The fields each kind takes besides its own; "args" may be left out (no arguments).
    private static readonly Dictionary<string, string[]> Extra = new(StringComparer.Ordinal)
    {
        ["drag"] = ["seconds"],
        ["pinch"] = ["from", "to", "seconds"],
        ["wheel"] = ["notches"],
        ["hold"] = ["seconds"],
        ["key"] = ["seconds"],
        ["type"] = ["text"],
        ["call"] = ["args"],
    };

    private static readonly Dictionary<string, DeviceOrientation> Orientations = new(StringComparer.Ordinal)
    {
        ["portrait"] = DeviceOrientation.Portrait,
        ["landscape-left"] = DeviceOrientation.LandscapeLeft,
        ["landscape-right"] = DeviceOrientation.LandscapeRight,
    };

    public static Script Parse(string json)
    {
        JsonDocument document;
        try
        {
            // Comments are allowed in a script, but trailing commas remain an error, as they are
            // by default.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ScriptException($"the script is not valid JSON: {e.Message}", e);
        }
        // Elements are views into the document and cannot be read after it is disposed, so every
        // step must have copied out what it needs before this block ends.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ScriptException("the script must be an object with a \"steps\" list");
            JsonElement? steps = null;
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name != "steps")
                    throw new ScriptException($"the script has an unknown field \"{property.Name}\" (only \"steps\")");
                // JsonDocument keeps repeated properties and enumerates them all, so a second list
                // has to be caught by hand.
                if (steps is not null)
                    throw new ScriptException("the script has \"steps\" twice");
                steps = property.Value;
            }
            // A missing "steps" is null here and fails the pattern just as a value of the wrong
            // type does. An empty list passes and gives a script of no steps.
            if (steps is not { ValueKind: JsonValueKind.Array } list)
                throw new ScriptException("the script must be an object with a \"steps\" list");

            var parsed = new List<ScriptStep>();
            var number = 0;
            // Steps are numbered from 1, and the numbers appear in the messages.
            foreach (var element in list.EnumerateArray())
                parsed.Add(Step(++number, element));
            return new Script(parsed);
        }
    }

    private static ScriptStep Step(int number, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ScriptException($"step {number}: a step must be an object such as {{\"wait\": 1}}, not {Show(element)}");
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // Without this check a repeated field would silently lose one of its values.
            if (!values.TryAdd(property.Name, property.Value))
                throw new ScriptException($"step {number}: \"{property.Name}\" is given twice");
        }
        var kinds = values.Keys.Where(Kinds.ContainsKey).ToList();
        if (kinds.Count == 0)
        {
            // With no known kind to blame, the first field is shown as the likely typo: {"wiat":
            // 1} reports "wiat".
            var what = values.Count == 0 ? "the step is empty" : $"unknown step kind \"{values.Keys.First()}\"";
            throw new ScriptException($"step {number}: {what}; the kinds are {string.Join(", ", Kinds.Keys)}");
        }
        if (kinds.Count > 1)
            throw new ScriptException($"step {number}: one step has more than one kind ({string.Join(", ", kinds)})");
        var kind = kinds[0];
        // A kind without an entry in Extra takes no field besides its own.
        var allowed = Extra.GetValueOrDefault(kind, []);
        foreach (var name in values.Keys)
        {
            // Only surplus fields are caught here. A missing one surfaces when the factory asks
            // for it through Fields.Get.
            if (name != kind && !allowed.Contains(name))
                throw new ScriptException($"step {number} ({kind}): unknown field \"{name}\"");
        }
        return Kinds[kind](new Fields(number, kind, values));
    }

    private static DragStep Drag(Fields f)
    {
        var value = f.Get("drag");
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
            throw f.Wrong("drag", "[[x, y], [x, y]] (from, to)", value);
        return new DragStep(f.Number, Fields.ToPoint(f, "drag", value[0]), Fields.ToPoint(f, "drag", value[1]), f.Seconds("seconds"));
    }

    /// <summary>"Z", "Ctrl+Z", "Ctrl+Shift+Z"; with "seconds" the key is held that long.</summary>
    private static KeyStep Key(Fields f)
    {
        // Split returns at least one part, so the last part is always there to be the key:
        // "Ctrl+Shift+Z" gives the modifiers Ctrl and Shift and the key Z, while "Z" gives no
        // modifiers. "Ctrl+" leaves an empty key name, which is refused below.
        var parts = f.Name("key").Split('+');
        bool ctrl = false, shift = false;
        foreach (var modifier in parts[..^1])
        {
            switch (modifier)
            {
                case "Ctrl": ctrl = true; break;
                case "Shift": shift = true; break;
                default: throw new ScriptException($"{f.Where}: unknown modifier \"{modifier}\"; use Ctrl and Shift, as in Ctrl+Shift+Z");
            }
        }
        var name = parts[^1];
        // The name is compared with the enum's names first because Enum.Parse also accepts numeric
        // text, so "5" would otherwise pass as a key.
        if (!Enum.GetNames<HostKey>().Contains(name, StringComparer.Ordinal))
            throw new ScriptException($"{f.Where}: unknown key \"{name}\"; the keys are {string.Join(", ", Enum.GetNames<HostKey>())}");
        // Null records that no time was given, which stays distinct from an explicit 0.
        double? seconds = f.Has("seconds") ? f.Seconds("seconds") : null;
        return new KeyStep(f.Number, Enum.Parse<HostKey>(name), ctrl, shift, seconds);
    }

    private static DeviceOrientation Orientation(Fields f)
    {
        var name = f.Name("orientation");
        return Orientations.TryGetValue(name, out var o)
            ? o
            : throw new ScriptException($"{f.Where}: unknown orientation \"{name}\"; use {string.Join(", ", Orientations.Keys)}");
    }

    private static SetStep Set(Fields f)
    {
        var value = f.Get("set");
        // The tests run in this order so that nothing is indexed or read as a string before its
        // kind is known. The key must not be empty, but the value may be.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || value[0].ValueKind != JsonValueKind.String || value[1].ValueKind != JsonValueKind.String
            || value[0].GetString()!.Length == 0)
        {
            throw f.Wrong("set", "[\"KEY\", \"VALUE\"] (two strings)", value);
        }
        return new SetStep(f.Number, value[0].GetString()!, value[1].GetString()!);
    }

    private static string Show(JsonElement element)
    {
        // Raw text keeps the JSON quotes, so the string "1" and the number 1 look different in a
        // message. Longer text is cut to 57 characters plus three dots, 60 in all.
        var text = element.GetRawText();
        return text.Length <= 60 ? text : text[..57] + "...";
    }

    /// <summary>One step's fields, read with messages that name the step and the field.</summary>
    private sealed class Fields(int number, string kind, Dictionary<string, JsonElement> values)
    {
        public int Number => number;

        public string Where => $"step {number} ({kind})";

        public bool Has(string field) => values.ContainsKey(field);

        public JsonElement Get(string field) =>
            values.TryGetValue(field, out var v) ? v : throw new ScriptException($"{Where}: missing \"{field}\"");

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw inside a
        /// conditional expression.
        /// </summary>
        public ScriptException Wrong(string field, string expected, JsonElement got) =>
            new($"{Where}: \"{field}\" must be {expected}, not {Show(got)}");

        public double Real(string field)
        {
            var v = Get(field);
            // A number too large for a double, such as 1e999, can be read as infinity, so
            // finiteness is tested too.
            return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
                ? d
                : throw Wrong(field, "a number", v);
        }

        public double Seconds(string field)
        {
            var d = Real(field);
            return d >= 0 ? d : throw Wrong(field, "a number of seconds, 0 or more", Get(field));
        }

        public float Distance(string field)
        {
            var d = Real(field);
            return d >= 0 ? (float)d : throw Wrong(field, "a distance in pixels, 0 or more", Get(field));
        }

        public string String(string field)
        {
            var v = Get(field);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(field, "a string", v);
        }

        /// <summary>A non-empty string: an object name, a key, a scene, a path.</summary>
        public string Name(string field)
        {
            var v = Get(field);
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw Wrong(field, "a non-empty string", v);
        }

        public Vector2 Point(string field) => ToPoint(this, field, Get(field));

        /// <summary>
        /// Static and given the element itself, so that Drag can check each of its two inner points
        /// under the one field name.
        /// </summary>
        public static Vector2 ToPoint(Fields f, string field, JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
                && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
                && double.IsFinite(v[0].GetDouble()) && double.IsFinite(v[1].GetDouble()))
            {
                return new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
            }
            throw f.Wrong(field, "a point [x, y] in screen pixels", v);
        }

        public MemberReference Member(string field)
        {
            var text = Name(field);
            // Splitting at the last colon lets object names contain colons, dots and spaces:
            // "Menu:Row 1:Button.Click" gives the object "Menu:Row 1", the type "Button" and the
            // member "Click". Without a colon the object is null, whereas a leading colon gives an
            // empty object name and is refused.
            var colon = text.LastIndexOf(':');
            var obj = colon < 0 ? null : text[..colon];
            var rest = colon < 0 ? text : text[(colon + 1)..];
            var parts = rest.Split('.');
            if (obj is "" || parts.Length != 2 || parts.Any(p => p.Length == 0 || p.Any(char.IsWhiteSpace)))
                throw Wrong(field, "\"TYPE.MEMBER\" or \"OBJECT:TYPE.MEMBER\"", Get(field));
            return new MemberReference(text, obj, parts[0], parts[1]);
        }

        public IReadOnlyList<JsonElement> Args()
        {
            // Leaving "args" out means the same as an empty list.
            if (!values.TryGetValue("args", out var v))
                return [];
            if (v.ValueKind != JsonValueKind.Array)
                throw Wrong("args", "a list of numbers, strings and booleans", v);
            var args = new List<JsonElement>();
            var i = 0;
            foreach (var a in v.EnumerateArray())
            {
                i++;
                if (a.ValueKind is not (JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False))
                    throw new ScriptException($"{Where}: argument {i} must be a number, a string or a boolean, not {Show(a)}");
                // Cloned: the parsed document is disposed once the script is read.
                args.Add(a.Clone());
            }
            return args;
        }

        /// <summary>A screenshot or dump file: a relative path that stays inside the out directory.</summary>
        public string OutFile(string field)
        {
            var path = Name(field);
            // Both separators are split on every platform. "shots/a.png" passes; "a/../b.png" is
            // refused for its ".." part even though it would stay inside, and "shots/" because it
            // ends without a file name.
            var parts = path.Split('/', '\\');
            if (Path.IsPathRooted(path) || parts.Contains("..") || parts[^1].Length == 0)
                throw Wrong(field, "a file name inside the out directory", Get(field));
            return path;
        }
    }
}
