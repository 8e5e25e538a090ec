using System.Numerics;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// Page 4: puts the eight handles where the profile's edge puts them once the photo has been read,
/// marks the ones the finder is unsure of, and redoes it on 自動で合わせる. A handle the user has
/// moved (dragged or stepped, anywhere but onto the current template) is never moved by it again;
/// a template the user picks takes every handle, and 自動で合わせる brings them back.
/// </summary>
public sealed class LandmarkAutoPlacement : Behaviour
{
    public Capture? capture;
    public CaptureDetection? detection;
    public Frame_Point_Data? templates;
    public Point_Mover? mover;

    /// <summary>The eight handles, index = landmark.</summary>
    public Node[] handles = [];

    /// <summary>The marks round the handles the finder is unsure of, index = landmark.</summary>
    public Node[] unsureMarks = [];

    public Text? status;
    public Node? working;

    private readonly Vector3?[] _placed = new Vector3?[8];
    private int _applied = -1;
    private bool _onPage;

    /// <summary>The handles where the page just put them (on the template): the detector may take them all.</summary>
    public void Enter()
    {
        Array.Clear(_placed);
        _applied = -1;
        HideMarks();
        if (status is not null)
            status.Content = "";
    }

    /// <summary>自動で合わせる: the handles the user has not moved onto the profile's landmarks again.</summary>
    public void AutoPlace()
    {
        if (capture?.thisPage != "4")
            return;
        if (detection?.Result is null)
        {
            if (status is not null)
                status.Content = detection?.IsWorking == true ? DetectionTexts.Working : DetectionTexts.NoFace;
            return;
        }
        Apply(detection.Result);
    }

    /// <summary>Whether the user has moved this handle since the page or the detector last placed it.</summary>
    public bool MovedByUser(int i)
    {
        var at = handles[i].LocalPosition;
        if (_placed[i] is { } placed && Near(at, placed))
            return false;
        var template = templates?.GetPoints(i);
        return template is null || !Near(at, template.Value);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-4f;

    protected override void Update()
    {
        if (capture is null || detection is null)
            return;
        var onPage = capture.thisPage == "4";
        _onPage = onPage;
        working?.SetActive(onPage && detection.ShowWorking);
        // The line's panel shows only with something to say, and not under the enlarged example.
        if (status?.Node.Parent is { } panel)
            panel.SetActive(onPage && capture.sample_Image is not { Enlarged: true } && (detection.ShowWorking || status.Content.Length > 0));
        if (!onPage)
            return;
        if (detection.Result is { } result && _applied != detection.Finished)
            Apply(result);
        // A mark stays only while its handle stays where the detector put it.
        for (var i = 0; i < unsureMarks.Length && i < handles.Length; i++)
        {
            if (unsureMarks[i].ActiveSelf && (_placed[i] is not { } p || !Near(handles[i].LocalPosition, p)))
                unsureMarks[i].SetActive(false);
        }
    }

    private void Apply(PhotoDetection result)
    {
        _applied = detection!.Finished;
        if (result.Landmarks is not { } set)
        {
            if (status is not null)
                status.Content = result.LandmarkReason ?? DetectionTexts.NoFace;
            return;
        }
        var unsure = new List<string>();
        for (var i = 0; i < 8 && i < handles.Length; i++)
        {
            if (MovedByUser(i))
                continue;
            var panel = detection.UprightToPanel(set.Points[i]);
            var position = new Vector3(panel, 0);
            handles[i].LocalPosition = position;
            _placed[i] = position;
            if (mover is not null && i < mover.PointResetPositions.Count)
                mover.PointResetPositions[i] = handles[i].WorldPosition;
            var doubtful = set.Confidence[i] < LandmarkSet.Sure;
            if (i < unsureMarks.Length)
                unsureMarks[i].SetActive(doubtful);
            if (doubtful)
                unsure.Add(LandmarkSet.Names[i]);
        }
        if (status is not null)
            status.Content = unsure.Count == 0 ? DetectionTexts.LandmarksFound : string.Format(DetectionTexts.LandmarksUnsureFormat, string.Join("・", unsure));
    }

    private void HideMarks()
    {
        foreach (var m in unsureMarks)
            m.SetActive(false);
    }
}
