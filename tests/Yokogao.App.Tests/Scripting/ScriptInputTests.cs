using Yokogao.Platform.Scripting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Scripting;

/// <summary>The input steps the shell scenes have no controls for yet, played on controls added to the title.</summary>
public sealed class ScriptInputTests
{
    [Fact]
    public void Type_hold_key_orientation_and_camera_reach_the_app_as_a_user_would()
    {
        using var app = new TestApp();
        var lines = new List<string>();
        using var player = new ScriptPlayer(app.Host, app.Runtime, new ScriptPlayerOptions { OutDirectory = app.DataDir, Log = lines.Add });
        app.Host.Step();
        var scene = app.Runtime.Scenes.Single();
        var canvas = app.Runtime.FindAll("Canvas").Single();

        var field = scene.CreateUiNode("NameField", canvas).Add(new InputField());
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var button = scene.CreateUiNode("HoldButton", canvas).Add(new Button());
        var events = new List<string>();
        button.OnPress.AddListener(() => events.Add($"press {app.Host.Frame}"));
        button.OnRelease.AddListener(() => events.Add($"release {app.Host.Frame}"));
        button.OnClick.AddListener(() => events.Add("click"));
        var photo = Path.Combine(app.DataDir, "profile.jpg");
        File.WriteAllBytes(photo, [0xFF, 0xD8, 0xFF, 0xD9]);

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
        Assert.Equal(["press 1", "release 31"], events);
        Assert.False(button.IsPressed);
        Assert.Equal(photo, app.App.Services.CameraPhoto);

        // A key goes to the focused field in the frame the step runs.
        field.Focus();
        player.Play(Script.Parse("""{ "steps": [{"key": "Backspace"}, {"orientation": "landscape-left"}] }"""));
        Assert.Equal("山田 太", field.Text);
        Assert.Equal((1920, 1080), (app.Runtime.Input.ScreenWidth, app.Runtime.Input.ScreenHeight));
        // Every address handed to the system is logged, between the lines of the steps around it.
        app.App.Services.Opener.Open("https://example.com/help");
        Assert.Equal("open https://example.com/help", lines[^1]);
        Assert.Equal(["frame 1 t=0.017", "frame 31 t=0.517", "frame 31 t=0.517", "frame 32 t=0.533", "frame 33 t=0.550"], lines.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
    }
}
