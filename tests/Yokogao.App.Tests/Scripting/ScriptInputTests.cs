/*
 * Plays script steps through a ScriptPlayer against an in-process TestApp and checks what reaches
 * the controls. Both tests step the host once so that the title scene can be found, then add their
 * own nodes to its canvas. The first puts an obstacle in the way and expects the step to fail
 * without a click. The second follows typing, holding, a camera photo, a key and a turn of the
 * screen through events, state and logged frame numbers, so the host frames run before and between
 * the plays are part of what it expects.
 */
using Yokogao.Platform.Scripting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Scripting;

/// <summary>The input steps the shell scenes have no controls for yet, played on controls added to the title.</summary>
public sealed class ScriptInputTests
{
    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible as the method.
    /// </summary>
    public enum Obstacle
    {
        /// <summary>
        /// Needs no extra object: the test leaves out the wait, and the scene's own fade still
        /// covers the button.
        /// </summary>
        Fade,
        Panel,
        OffScreen,
    }

    [Theory]
    [InlineData("press", Obstacle.Fade, "is covered at its centre (540, 1133) by \"FadeCanvas/Fade\" of scene \"Title\"")]
    [InlineData("hold", Obstacle.Panel, "is covered at its centre (540, 1133) by \"Canvas/Shade\" of scene \"Title\"")]
    [InlineData("press", Obstacle.OffScreen, "is off the screen")]
    public void Press_and_hold_reach_only_what_a_tap_at_the_control_centre_would_reach(string step, Obstacle obstacle, string message)
    {
        using var app = new TestApp();
        using var player = new ScriptPlayer(app.Host, app.Runtime, new ScriptPlayerOptions { OutDirectory = app.DataDir, Log = _ => { } });
        app.Host.Step();
        var scene = app.Runtime.Scenes.Single();
        var canvas = app.Runtime.FindAll("Canvas").Single();
        var node = scene.CreateUiNode("Go", canvas);
        node.Add(new Image());
        node.Layout!.AnchoredPosition = new System.Numerics.Vector2(0, -120);
        var clicks = 0;
        node.Add(new Button()).OnClick.AddListener(() => clicks++);
        if (obstacle != Obstacle.Fade)
            app.Host.Run(1.5); // the fade-in is over
        if (obstacle == Obstacle.Panel)
        {
            // A panel laid over the control, as a dialog is.
            var shade = scene.CreateUiNode("Shade", canvas);
            // Half transparent, so the button would still show through, yet the shade must count
            // as covering it.
            shade.Add(new Image { Color = new SkiaSharp.SKColor(0, 0, 0, 120) });
            shade.Layout!.Stretch();
        }
        // Moved only after the fade is over, so the error is about the position and not about a
        // cover.
        if (obstacle == Obstacle.OffScreen)
            node.Layout.AnchoredPosition = new System.Numerics.Vector2(0, 5000);
        var seconds = step == "hold" ? ", \"seconds\": 0.2" : "";

        // For a hold the text becomes { "steps": [{"hold": "Go", "seconds": 0.2}] }; a press
        // carries no seconds.
        var error = Assert.Throws<ScriptException>(() => player.Play(Script.Parse("{ \"steps\": [{\"" + step + "\": \"Go\"" + seconds + "}] }")));

        Assert.Contains($"step 1 ({step}): \"Go\" {message}", error.Message, StringComparison.Ordinal);
        // The refused step must not have clicked the button on its way to the error.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Type_hold_key_orientation_and_camera_reach_the_app_as_a_user_would()
    {
        using var app = new TestApp();
        var lines = new List<string>();
        using var player = new ScriptPlayer(app.Host, app.Runtime, new ScriptPlayerOptions { OutDirectory = app.DataDir, Log = lines.Add });
        app.Host.Step();
        var scene = app.Runtime.Scenes.Single();
        var canvas = app.Runtime.FindAll("Canvas").Single();

        // Controls a finger can reach: touchable, side by side, on the title once it has faded in.
        var fieldNode = scene.CreateUiNode("NameField", canvas);
        fieldNode.Add(new Image());
        fieldNode.Layout!.AnchoredPosition = new System.Numerics.Vector2(-150, 0);
        var field = fieldNode.Add(new InputField());
        // Collects each end of editing. A single entry with the full name shows that the event
        // comes once for the whole text, not once per character.
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var buttonNode = scene.CreateUiNode("HoldButton", canvas);
        buttonNode.Add(new Image());
        buttonNode.Layout!.AnchoredPosition = new System.Numerics.Vector2(150, 0);
        var button = buttonNode.Add(new Button());
        app.Host.Run(1.5);
        // Taken after the fade wait, so the events below carry frames counted from the start of
        // the script.
        var start = app.Host.Frame;
        var events = new List<string>();
        button.OnPress.AddListener(() => events.Add($"press {app.Host.Frame - start}"));
        button.OnRelease.AddListener(() => events.Add($"release {app.Host.Frame - start}"));
        button.OnClick.AddListener(() => events.Add("click"));
        var photo = Path.Combine(app.DataDir, "profile.jpg");
        File.WriteAllBytes(photo, [0xFF, 0xD8, 0xFF, 0xD9]);

        // Serializing the path adds the quotes and escapes any backslashes, which keeps the JSON
        // valid on Windows too.
        player.Play(Script.Parse($$"""
            { "steps": [
              {"type": "NameField", "text": "山田 太郎"},
              {"hold": "HoldButton", "seconds": 0.5},
              {"camera": {{System.Text.Json.JsonSerializer.Serialize(photo)}}}
            ] }
            """));
        Assert.Equal("山田 太郎", field.Text);
        Assert.Equal(["山田 太郎"], ended);
        Assert.False(field.IsFocused);
        // Half a second at 60 frames a second is 30 frames. The click listener would add a third
        // entry, so this also requires that a hold ends without a click.
        Assert.Equal(["press 0", "release 30"], events);
        Assert.False(button.IsPressed);
        Assert.Equal(photo, app.App.Services.CameraPhoto);

        // A key goes to the focused field in the frame the step runs.
        field.Focus();
        // The field was focused again just above because the type step left it unfocused;
        // Backspace then removes the last character, 郎.
        player.Play(Script.Parse("""{ "steps": [{"key": "Backspace"}, {"orientation": "landscape-left"}] }"""));
        Assert.Equal("山田 太", field.Text);
        Assert.Equal((1920, 1080), (app.Runtime.Input.ScreenWidth, app.Runtime.Input.ScreenHeight));
        // Every address handed to the system is logged, between the lines of the steps around it.
        app.App.Services.Opener.Open("https://example.com/help");
        Assert.Equal("open https://example.com/help", lines[^1]);
        // One line per step, with the frame at which it ended: typing stays on 91 (one step plus
        // 90 frames of waiting), the hold ends on 121, the camera adds none, and the key and
        // orientation steps take one each. Time is the frame divided by 60, so 91 gives 1.517.
        Assert.Equal(["frame 91 t=1.517", "frame 121 t=2.017", "frame 121 t=2.017", "frame 122 t=2.033", "frame 123 t=2.050"], lines.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
    }
}
