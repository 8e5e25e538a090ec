using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>What the photo reading adds to pages L and 4: its messages, the working notice, 自動で合わせる and the marks of unsure landmarks.</summary>
internal static class DetectionPages
{
    private static readonly SKColor Unsure = new(0xF5, 0x9E, 0x0B);

    /// <summary>Page L: the guide laid on the ruler, with what was found said over the photo's top, beside the ruler picture (rulers lie low).</summary>
    public static void GuideFromRuler(Node page, Capture.Capture capture)
    {
        var (status, working) = StatusLine(page, "RulerStatus", new Vector2(0.5f, 0.5f), new Vector2(150, 318), new Vector2(430, 116));
        status.FontSize = 17;
        page.Add(new GuideAutoPlacement { capture = capture, detection = capture.detection, guide = capture.oneLine, status = status, working = working });
    }

    /// <summary>Page 4: 自動で合わせる beside the template strip's caption, the status over the photo's top (as on page L), a ring round each unsure handle.</summary>
    public static void LandmarksFromProfile(Node page, Capture.Capture capture, LandmarkPage4 landmarks)
    {
        var button = Kit.OutlineButton(page, "AutoLandmarksButton", "自動で合わせる", 22);
        Kit.Place(button.Node, new Vector2(0.5f, 0), new Vector2(235, 181), new Vector2(220, 46), new Vector2(0.5f, 0.5f));
        var (status, working) = StatusLine(page, "LandmarkStatus", new Vector2(0.5f, 0.5f), new Vector2(150, 318), new Vector2(430, 116));
        status.FontSize = 17;

        var ring = LandmarkPictures.Ring(128);
        var marks = new Node[landmarks.Wire_Frames.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            var visual = landmarks.Wire_Frames[i].Children.FirstOrDefault(c => c.Name == "Visual") ?? landmarks.Wire_Frames[i];
            var mark = Kit.Box(visual, "UnsureMark");
            Kit.Place(mark, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f));
            var image = mark.Add(new Image { Sprite = ring, Color = Unsure });
            image.RaycastTarget = false;
            var q = Kit.Label(mark, "Question", "?", 20, Unsure, bold: true);
            q.RaycastTarget = false;
            Kit.Place(q.Node, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(24, 24), new Vector2(0.5f, 0.5f));
            mark.SetActive(false);
            marks[i] = mark;
        }
        var auto = page.Add(new LandmarkAutoPlacement
        {
            capture = capture, detection = capture.detection, templates = landmarks.Frame_Point_Data, mover = landmarks.Point_Mover,
            handles = landmarks.Wire_Frames, unsureMarks = marks, status = status, working = working,
        });
        button.OnClick.AddListener(auto.AutoPlace);
        capture.autoLandmarks = auto;
    }

    private static (Text Status, Node Working) StatusLine(Node page, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = Kit.Panel(page, name, Theme.Surface.WithAlpha(0xE0), 12);
        Kit.Place(panel.Node, anchor, position, size, new Vector2(0.5f, 0.5f));
        panel.RaycastTarget = false;
        var status = Kit.Label(panel.Node, "Text", "", 19, Theme.Ink);
        status.LineSpacing = 1.15f;
        Kit.Fill(status.Node);
        var working = Kit.Label(panel.Node, "Working", DetectionTexts.Working, 19, Theme.Primary, bold: true);
        Kit.Fill(working.Node);
        working.Node.SetActive(false);
        return (status, working.Node);
    }
}
