using Yokogao.App.Capture;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;
using CaptureController = Yokogao.App.Capture.Capture;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// A person's way through the capture scene to a saved record, and through the re-edit scene,
/// with taps where a person taps, on the built-in sample camera.
/// </summary>
internal sealed class RecordFlow : IDisposable
{
    private readonly string? _ownDirectory;

    /// <param name="underscoredDirectory">Keep the data in a directory whose path holds "_" (as /home/jo_ann does).</param>
    /// <param name="dataDir">A data directory of the test's own (kept when the flow ends).</param>
    public RecordFlow(int width = 1080, int height = 1920, string startScene = "Capture", bool underscoredDirectory = false, string? dataDir = null)
    {
        if (underscoredDirectory)
            _ownDirectory = Path.Combine(Path.GetTempPath(), "yokogao_test_" + Guid.NewGuid().ToString("N"));
        TestApp? app = null;
        app = new TestApp(width: width, height: height, startScene: startScene,
            dataDir: _ownDirectory is null ? dataDir : Path.Combine(_ownDirectory, "jo_ann", "data_dir"), cameraSource: () =>
            new StillCameraSource("sample picture", CameraFrames.FromUpright(SampleProfilePicture.Draw(app!.App.Services.Fonts.Regular), 3f / 4f)));
        App = app;
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            App.App.Services.Settings.SetInt(key, 1);
        App.Host.Step(6);
        // Taps land once the fade-in has uncovered the scene.
        App.ArriveAt(startScene);
    }

    public TestApp App { get; }

    public PhotoRecordStore Store => PhotoRecordStore.Of(App.Runtime);

    public Point_Mover_3D Mover => App.Single<Point_Mover_3D>();

    public void Tap(string name)
    {
        App.TapObject(name);
        App.Host.Step();
    }

    public void Tap(string name, int times)
    {
        for (var i = 0; i < times; i++)
            Tap(name);
    }

    /// <summary>Lets a page change finish (a fade takes one second).</summary>
    public void Settle() => App.Host.Run(1.1);

    public void TypeInto(string field, string text)
    {
        Tap(field);
        App.Host.TypeText(text);
        App.Host.PressKey(HostKey.Enter);
        App.Host.Step();
    }

    /// <summary>From the opening page to page 6 with a photo, the guide line, the landmarks and some steps in both modes.</summary>
    public CaptureController CaptureToLastPage()
    {
        var capture = App.Single<CaptureController>();
        Tap("StartButton");
        Settle();
        Tap("ShutterButton");
        Settle();
        Assert.Equal("2", capture.thisPage);
        Tap("UsePhotoButton");
        Settle();
        // The guide line made longer with the wheel (a pinch), then taken as the scale.
        var wide = capture.oneLine!.GetWide();
        App.Host.Wheel(App.Host.Width / 2f, App.Host.Height / 2f, 2);
        App.Host.Step(10);
        Assert.NotEqual(wide, capture.oneLine.GetWide());
        Tap("GuideDoneButton");
        Settle();
        Assert.Equal("4", capture.thisPage);
        // The nose tip (the landmark chosen first) moved by the arrows.
        Tap("RightButton", 3);
        Tap("UpButton", 2);
        Tap("ToMeshButton");
        Settle();
        Assert.Equal("5", capture.thisPage);

        // Parallel steps: the lower lip forward three, the upper lip back two; then turns.
        Tap("Right_1", 3);
        Tap("Left_2", 2);
        Tap("changeRotateButton");
        Tap("Left_1", 4);
        Tap("Right_2");
        Tap("changeHorizonButton");
        Tap("ToSaveButton");
        Settle();
        Assert.Equal("6", capture.thisPage);
        return capture;
    }

    /// <summary>Waits until the scene is loaded and no record is being written any more.</summary>
    public void WaitForSaved(string scene, string photoName)
    {
        App.RunUntil(() => App.Scenes.FirstOrDefault() == scene && !PhotoRecordStore.IsBeingWritten(photoName), 5);
    }

    public void Dispose()
    {
        App.Dispose();
        if (_ownDirectory is not null)
            Directory.Delete(_ownDirectory, recursive: true);
    }
}
