using SkiaSharp;
using Yokogao.Platform.Device;
using Yokogao.Platform.Ui;
using CaptureController = Yokogao.App.Capture.Capture;

namespace Yokogao.App.Tests.Capture;

/// <summary>
/// The capture scene in the headless host, started directly, with the tutorials already seen
/// (unless asked otherwise) and a camera chosen by the test.
/// </summary>
internal sealed class CaptureStage : IDisposable
{
    public static readonly string[] TutorialKeys = ["Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5"];

    /// <param name="desktopSources">No test camera: what the desktop would choose (here, without a webcam, the sample picture).</param>
    public CaptureStage(Func<ICameraSource?>? camera = null, bool tutorialsSeen = true, bool desktopSources = false,
        int width = 1080, int height = 1920)
    {
        App = new TestApp(startScene: "Capture", cameraSource: desktopSources ? null : camera ?? (() => Still(640, 480)),
            width: width, height: height);
        if (desktopSources)
            App.App.Services.CameraSources.Webcam = () => null;
        if (tutorialsSeen)
        {
            foreach (var key in TutorialKeys)
                App.App.Services.Settings.SetInt(key, 1);
        }
        App.Host.Step(6);
    }

    public TestApp App { get; }

    public CaptureController Capture => App.Single<CaptureController>();

    public string Page => Capture.thisPage;

    public string Heading => Capture.Guide_text!.Content;

    public string Message => Capture.Guide_mes!.Content;

    public string DataDir => App.DataDir;

    public string[] Photos => Directory.GetFiles(DataDir, "*_A.jpg").Order().ToArray();

    /// <summary>Clicks a shown control by name, as a script's press does.</summary>
    public void Press(string name) => App.Runtime.FindAll(name).Single().Require<Button>().Click();

    /// <summary>Lets a page change finish (a fade takes one second).</summary>
    public void Settle() => App.Host.Run(1.1);

    /// <summary>The back control, then "yes" in the dialog.</summary>
    public void Back()
    {
        Press("BackButton");
        App.Host.Step();
        Assert.Contains("Back_Dialog", App.Scenes);
        Press("YesButton");
        App.Host.Step();
        Assert.DoesNotContain("Back_Dialog", App.Scenes);
    }

    /// <summary>From page 0 to page 1 and a photo taken (page 2).</summary>
    public void ToPhoto()
    {
        Press("StartButton");
        Settle();
        Press("ShutterButton");
        Settle();
    }

    /// <summary>A camera that sees a plain picture of the given frame size (camera convention).</summary>
    public static ICameraSource Still(int width, int height, bool mirrored = false)
    {
        var frame = new SKBitmap(width, height);
        frame.Erase(new SKColor(0x80, 0x60, 0x40));
        // A bright first row, so that flips can be seen.
        for (var x = 0; x < width; x++)
            frame.SetPixel(x, 0, SKColors.White);
        return new StillCameraSource("test camera", frame, mirrored);
    }

    public void Dispose() => App.Dispose();
}

/// <summary>A camera that never delivers a frame.</summary>
internal sealed class SilentCamera : ICameraSource
{
    public string Description => "silent camera";

    public bool VerticallyMirrored => false;

    public void Start(int requestedFps, Action<SKBitmap> onFrame) { }

    public void Stop() { }

    public void Dispose() { }
}
