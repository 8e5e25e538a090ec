using System.Globalization;
using System.Numerics;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// Page "L": lays the guide line on 3 cm of the ruler found in the photo, once the reading is in,
/// and says what was found (the pitch and the tilt), or why the guide is left to the user. A guide
/// the user has already taken hold of stays where the user put it.
/// </summary>
public sealed class GuideAutoPlacement : Behaviour
{
    public Capture? capture;
    public CaptureDetection? detection;
    public View_Swipe_Guide? guide;

    /// <summary>The line that tells the user what the photo gave.</summary>
    public Text? status;

    /// <summary>Shown while the reading takes longer than a moment.</summary>
    public Node? working;

    private int _applied = -1;
    private bool _onPage;
    private Vector3 _entered;

    protected override void Update()
    {
        if (capture is null || detection is null || guide is null)
            return;
        var onPage = capture.thisPage == "L";
        if (onPage && !_onPage)
            _entered = guide.Node.LocalPosition;
        _onPage = onPage;
        working?.SetActive(onPage && detection.ShowWorking);
        // The line's panel shows only with something to say.
        if (status?.Node.Parent is { } panel)
            panel.SetActive(onPage && (detection.ShowWorking || status.Content.Length > 0));
        if (!onPage || detection.Result is not { } result || _applied == detection.Finished)
            return;
        _applied = detection.Finished;
        // Moved by the user before the reading came in: leave it.
        var untouched = guide.Node.LocalPosition == _entered;
        if (result.Ruler is { } ruler && untouched)
            Place(ruler);
        Say(result);
    }

    private void Place(RulerReading ruler)
    {
        var w = UserInput.ScreenWidth;
        var h = UserInput.ScreenHeight;
        var a = ProfileLayout.WorldToScreen(detection!.UprightToWorld(ruler.GuideStart), w, h);
        var b = ProfileLayout.WorldToScreen(detection.UprightToWorld(ruler.GuideEnd), w, h);
        guide!.Place((a + b) / 2 - new Vector2(w, h) / 2, Vector2.Distance(a, b));
        _entered = guide.Node.LocalPosition;
        Log(string.Format(CultureInfo.InvariantCulture, "基準線を定規の 3 cm に置きました: 幅 {0:0.00} 画素", Vector2.Distance(a, b)));
    }

    private void Say(PhotoDetection result)
    {
        if (status is null)
            return;
        if (result.Ruler is not { } ruler)
        {
            status.Content = result.RulerReason ?? DetectionTexts.NoRuler;
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, DetectionTexts.RulerFoundFormat, ruler.PixelsPerMm, ruler.Ticks);
        if (Math.Abs(ruler.TiltDegrees) >= 0.5)
            text += "\n" + string.Format(CultureInfo.InvariantCulture, DetectionTexts.RulerTiltFormat, Math.Abs(ruler.TiltDegrees),
                ruler.TiltDegrees > 0 ? DetectionTexts.RisingRight : DetectionTexts.FallingRight);
        status.Content = text;
    }
}
