/*
 * Plays JSON scripts through ScriptRun and checks what a run leaves behind: its exit code, error
 * text, log, output and files. The example script covers screenshots and the object tree, a table
 * of bad scripts covers the refusals, and two inline scripts cover logged values and scene
 * changes. Assertions compare whole log lines, so a change to the log's wording or number format
 * breaks them. AssertInOrder serves the two tests in which other lines may fall between the
 * expected ones.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Yokogao.App.Tests.Scripting;

public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Checks one run from three sides: pixels of the two screenshots, the script's log lines, and
    /// the tree file. The exit code is asserted first, with the error text as its message, so a
    /// failed script reports its own error rather than a missing PNG.
    /// </summary>
    [Fact]
    public void The_example_script_shows_the_title_then_the_menu()
    {
        using var run = ScriptRun.FromFile(Path.Combine(ScriptRun.RepositoryRoot(), "scripts", "title-to-menu.json"));
        Assert.True(run.ExitCode == 0, run.Errors);

        // Below the title's text and the menu's controls: the title's teal, the menu's light page.
        using var title = SKBitmap.Decode(Path.Combine(run.OutDir, "title.png"));
        using var menu = SKBitmap.Decode(Path.Combine(run.OutDir, "menu.png"));
        Assert.Equal((1080, 1920), (title.Width, title.Height));
        var teal = title.GetPixel(540, 1500);
        // Ranges rather than exact colours: blue must lead red by more than 60 and green must stay
        // below 160. A plain white or grey screenshot fails, because its blue and red are equal.
        Assert.True(teal.Blue > teal.Red + 60 && teal.Green < 0xA0, $"title background {teal}");
        var page = menu.GetPixel(540, 1500);
        Assert.True(page.Red > 0xE8 && page.Green > 0xE8 && page.Blue > 0xE8, $"menu background {page}");

        // The first frame loads the title before the first step; the wait then runs 120 more.
        Assert.Equal(["scene-loaded Title single", "frame 121 t=2.017"], run.ScriptLines[..2]);
        // Fading from title to menu takes many frames, so these lines are matched by order and not
        // by position, unlike the first two above.
        AssertInOrder(run.ScriptLines,
            "scene-unloaded Title",
            "scene-loaded Menu single",
            "inspect Canvas/PhotoButton/Text:Text.Content = 撮影する");
        // The script's lines in the log and the text the run printed must agree line for line.
        // Trimming drops carriage returns and removing empty entries drops the final newline, so
        // line endings cannot make them differ.
        Assert.Equal(run.ScriptLines, run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        // Leading spaces are part of the expected lines: they show the depth in the tree. Card
        // sits two spaces deeper than Window and is reported as hidden by its parent, not as
        // hidden itself.
        var tree = File.ReadAllLines(Path.Combine(run.OutDir, "menu-tree.txt"));
        Assert.Equal("scene Menu (single)", tree[0]);
        Assert.Contains("    PhotoButton (shown): Image, Button", tree);
        Assert.Contains("    Window (hidden): Image", tree);
        Assert.Contains("      Card (hidden by parent): Image", tree);
    }

    /// <summary>
    /// Pairs a script with a fragment of the error it must give. Steps are counted from 1, so a bad
    /// second step reads "step 2". The first rows fail on the JSON or the form of a step, the later
    /// ones on what the running app holds. Rows that begin with a 4.5 second wait need the menu: at
    /// the start the title is loaded, and their target would give a different error.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { """{"steps": [""", "the script is not valid JSON" },
        { """{"steps": {"wait": 1}}""", "\"steps\" list" },
        { """{"steps": [{"wait": 1}, {"jump": 3}]}""", "step 2: unknown step kind \"jump\"" },
        { """{"steps": [{"wait": 1, "tap": [1, 2]}]}""", "step 1: one step has more than one kind" },
        { """{"steps": [{"tap": "here"}]}""", "step 1 (tap): \"tap\" must be a point" },
        { """{"steps": [{"wait": -1}]}""", "step 1 (wait): \"wait\" must be a number of seconds" },
        { """{"steps": [{"drag": [[0, 0], [10, 10]]}]}""", "step 1 (drag): missing \"seconds\"" },
        { """{"steps": [{"wait": 1, "sconds": 2}]}""", "step 1 (wait): unknown field \"sconds\"" },
        { """{"steps": [{"key": "Esc"}]}""", "step 1 (key): unknown key \"Esc\"" },
        { """{"steps": [{"key": "Alt+Z"}]}""", "step 1 (key): unknown modifier \"Alt\"" },
        { """{"steps": [{"key": "Ctrl+"}]}""", "step 1 (key): unknown key \"\"" },
        { """{"steps": [{"orientation": "sideways"}]}""", "unknown orientation \"sideways\"" },
        { """{"steps": [{"set": ["Edit_Target", 3]}]}""", "step 1 (set): \"set\" must be [\"KEY\", \"VALUE\"]" },
        { """{"steps": [{"call": "Title"}]}""", "step 1 (call): \"call\" must be \"TYPE.MEMBER\"" },
        { """{"steps": [{"call": "Title.SetWelcome", "args": [[true]]}]}""", "step 1 (call): argument 1 must be a number, a string or a boolean" },
        { """{"steps": [{"screenshot": "../outside.png"}]}""", "step 1 (screenshot): \"screenshot\" must be a file name inside the out directory" },
        { """{"steps": [{"press": "NoSuchButton"}]}""", "step 1 (press): there is no object \"NoSuchButton\"" },
        { """{"steps": [{"press": "NETWORK_ERROR"}]}""", "step 1 (press): \"NETWORK_ERROR\" is hidden" },
        { """{"steps": [{"press": "AppName"}]}""", "step 1 (press): \"AppName\" is not a control that can be pressed" },
        { """{"steps": [{"type": "AppName", "text": "x"}]}""", "step 1 (type): \"AppName\" is not a text field" },
        { """{"steps": [{"wait": 4.5}, {"press": "Badge"}]}""", "step 2 (press): \"Badge\" matches more than one shown object" },
        { """{"steps": [{"call": "NoSuchThing.Go"}]}""", "step 1 (call): there is no NoSuchThing" },
        { """{"steps": [{"call": "Title.Fly"}]}""", "step 1 (call): Title has no public operation \"Fly\"" },
        { """{"steps": [{"call": "Mark:Title.reLoad"}]}""", "step 1 (call): \"Mark\" has no Title" },
        { """{"steps": [{"wait": 4.5}, {"call": "Button.Click"}]}""", "step 2 (call): \"Button\" matches more than one component" },
        { """{"steps": [{"call": "Title.SetWelcome", "args": ["yes"]}]}""", "step 1 (call): Title.SetWelcome: argument 1 (f) must be true or false" },
        { """{"steps": [{"call": "Title.SetWelcome"}]}""", "step 1 (call): Title.SetWelcome takes 1 argument, the step gives 0" },
        { """{"steps": [{"inspect": "Title.nothing"}]}""", "step 1 (inspect): Title has no field, property or operation without arguments named \"nothing\"" },
        { """{"steps": [{"load": "Nowhere"}]}""", "step 1 (load): there is no scene \"Nowhere\"" },
        { """{"steps": [{"camera": "no-such-photo.jpg"}]}""", "step 1 (camera): there is no photo at" },
        // The menu is still fading in: a finger would tap the fade, so the press may not reach the control.
        { """{"steps": [{"wait": 4.5}, {"press": "ConfigButton"}]}""", "step 2 (press): \"ConfigButton\" is covered at its centre (540, 1353) by \"FadeCanvas/Fade\" of scene \"Menu\"" },
    };

    /// <summary>
    /// The message must reach both the error text and the last log line, which starts with "error:
    /// ". Checking the last line also shows that nothing is logged after the failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_script_that_cannot_be_played_stops_with_status_2_naming_the_culprit(string json, string message)
    {
        using var run = ScriptRun.Json(json);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        Assert.StartsWith("error: ", run.Log[^1], StringComparison.Ordinal);
        Assert.Contains(message, run.Log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Call_inspect_and_settings_write_invariant_one_line_values()
    {
        // A culture with a decimal comma: the log must read the same everywhere.
        var culture = CultureInfo.CurrentCulture;
        // German formatting would write 0.48 as 0,48, so a value formatted with the current
        // culture fails the pattern below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // Declared outside the try so that the culture can be restored before the results are
        // examined. The using block further down then disposes it.
        ScriptRun run;
        try
        {
            // In this raw string the \n inside the Edit_Target value is a JSON escape, so the
            // stored setting holds a real line break. The waits matter too: the first 0.5 seconds
            // keep the script on the title for Fade, Title and Blind, and the next 4 bring it to
            // the menu, where MenuManager exists.
            run = ScriptRun.Json("""
                { "steps": [
                  {"wait": 0.5},
                  {"inspect": "Fade.alpha"},
                  {"call": "Title.SetWelcome", "args": [true]},
                  {"inspect": "Title.WELCOME"},
                  {"inspect": "Title.Blind"},
                  {"wait": 4},
                  {"inspect": "MenuManager.END"},
                  {"call": "Fade.GetState"},
                  {"inspect": "MenuManager.Window"},
                  {"inspect": "MenuManager.fade"},
                  {"inspect": "Canvas/Header/Title:Text.Content"},
                  {"inspect": "MenuManager.Started"},
                  {"call": "Storage_Check.GetFreeDiscSpaceMB"},
                  {"set": ["Edit_Target", "一行目\n二行目"]},
                  {"get": "Edit_Target"},
                  {"get": "Never_Set"}
                ] }
                """);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even if the run throws.
            // Otherwise later tests on this thread would format numbers the German way.
            CultureInfo.CurrentCulture = culture;
        }
        using (run)
        {
            Assert.True(run.ExitCode == 0, run.Errors);
            // Leaves one line per reported value, without the frame and scene lines. Of the 16
            // steps the two waits give none and the set and get of Edit_Target give one between
            // them, so 13 remain: the alpha at index 0 and the 12 listed below.
            var results = run.ScriptLines.Where(l => !l.StartsWith("frame ", StringComparison.Ordinal) && !l.StartsWith("scene-", StringComparison.Ordinal)).ToArray();
            // Half a second into the title's one-second fade-in.
            Assert.Matches(new Regex(@"^inspect Fade\.alpha = 0\.4\d*$"), results[0]);
            // Values are compared as text: a hidden object prints its name and state, a void call
            // prints (void), and an unset key prints "absent" rather than an empty value. The line
            // break in Edit_Target comes out as a backslash and an n, which keeps the entry on one
            // line.
            Assert.Equal(
            [
                "call Title.SetWelcome -> (void)",
                "inspect Title.WELCOME = True",
                "inspect Title.Blind = Blind (hidden)",
                "inspect MenuManager.END = False",
                "call Fade.GetState -> False",
                "inspect MenuManager.Window = Window (hidden)",
                "inspect MenuManager.fade = FadeCanvas (shown)",
                "inspect Canvas/Header/Title:Text.Content = メニュー",
                "inspect MenuManager.Started = True",
                "call Storage_Check.GetFreeDiscSpaceMB -> 100000",
                "setting Edit_Target = 一行目\\n二行目",
                "setting Never_Set absent",
            ], results[1..]);
        }
    }

    /// <summary>
    /// Reaches one scene by pressing a control and the next by a load step, and checks that the old
    /// scene is unloaded before the new one is reported as loaded.
    /// </summary>
    [Fact]
    public void A_pressed_control_and_a_direct_load_change_the_scene()
    {
        // The wait of 5.5 seconds lets the menu's fade finish. At 4.5 seconds the fade still
        // covers the controls and a press is refused, as the table of unplayable scripts shows.
        // The 1.5 seconds after the press give the change to Photo_View time to complete.
        using var run = ScriptRun.Json("""
            { "steps": [
              {"wait": 5.5},
              {"press": "DataButton"},
              {"wait": 1.5},
              {"load": "Re_Edit"}
            ] }
            """);
        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.ScriptLines;
        AssertInOrder(lines,
            "scene-loaded Menu single",
            "scene-unloaded Menu",
            "scene-loaded Photo_View single",
            "scene-unloaded Photo_View",
            "scene-loaded Re_Edit single");
        // The load is applied at once: no frame runs for it.
        var frames = lines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToArray();
        // The last two frame lines are the same text, number and time included. Had the load run
        // even one frame, the last number would be higher.
        Assert.Equal(frames[^2], frames[^1]);
    }

    /// <summary>Each expected line appears, in this order (other lines may come between).</summary>
    private static void AssertInOrder(string[] lines, params string[] expected)
    {
        // Index at which the next search starts. After a match at index 3 the search goes on from
        // 4, so a line listed twice must occur twice. A match on the last line leaves the index
        // equal to the length, which IndexOf accepts and answers with -1.
        var at = 0;
        foreach (var line in expected)
        {
            var found = Array.IndexOf(lines, line, at);
            Assert.True(found >= 0, $"\"{line}\" not found after line {at} in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }
}
