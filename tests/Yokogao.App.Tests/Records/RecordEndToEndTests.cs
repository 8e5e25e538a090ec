using System.Globalization;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// A capture saved into a record and re-edited, in the real app: the files and keys a person's
/// taps leave in the data directory, on three screens and under changing number formats.
/// </summary>
public sealed class RecordEndToEndTests
{
    [Theory]
    [InlineData(1080, 1920, "de-DE", "en-US", false)]
    [InlineData(540, 960, "en-US", "de-DE", true)]
    [InlineData(1280, 720, "fr-FR", "sv-SE", false)] // a landscape window: the portrait screen between bars
    [InlineData(1536, 2048, "sv-SE", "fr-FR", false)]
    public void A_capture_is_saved_as_a_complete_record_and_a_re_edit_saves_it_back_unchanged(
        int w, int h, string saveCulture, string reEditCulture, bool underscoredDirectory)
    {
        // The sample photo cut to 3 : 4 (967 × 1290 upright): the pictures are the photo area at its
        // resolution, brought up to 1080 wide, in any window.
        const int cw = 1080, ch = 1244;
        using var flow = new RecordFlow(w, h, underscoredDirectory: underscoredDirectory);
        string photoName;
        string label, edit, actions;
        byte[] line, firstAfter;
        using (new CultureScope(saveCulture))
        {
            var capture = flow.CaptureToLastPage();
            flow.TypeInto("Name", "山田 太郎");
            flow.TypeInto("Name_yomi", "やまだ たろう");
            flow.TypeInto("No", "A-12@3");
            Assert.Equal("A-12＠3", capture.No!.Text);
            photoName = capture.Photoname;
            var landmarks = Enumerable.Range(0, 8).Select(i => capture.Mesh_Maker!.Get_Vertex(7 - i)).ToArray();
            var baseMm = flow.Mover.Base_mm;

            flow.Tap("SaveButton");
            flow.App.RunUntil(() => capture.END, 5);
            flow.WaitForSaved("Menu", photoName);

            // Three files, the pictures of the photo's size.
            Assert.Equal(new[] { photoName }, flow.Store.List());
            Assert.True(flow.Store.IsComplete(photoName));
            using (var after = Texture2D.Load(photoName + "_B.jpg")!)
            {
                Assert.Equal((cw, ch), (after.Width, after.Height));
                AssertShowsThePhoto(after);
            }
            using (var layer = Texture2D.Load(photoName + "_L.png")!)
            {
                Assert.Equal((cw, ch), (layer.Width, layer.Height));
                AssertOnlyTheLine(layer, lineExpected: landmarks[0] != landmarks[7]);
            }

            // Three keys: the label value, 21 edit fields in the invariant format, the log of every step.
            label = flow.App.Runtime.Services.Settings.GetString(PhotoRecord.LabelKey(photoName));
            Assert.Equal("山田 太郎@やまだ たろう@A-12＠3", label);
            edit = flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(photoName));
            Assert.Equal(21, edit.Split('@').Length);
            Assert.DoesNotContain(",", edit);
            var stored = EditValue.Parse(edit)!;
            for (var i = 0; i < 8; i++)
            {
                Assert.Equal(landmarks[i].X, stored.Landmarks[i].X, 0.001);
                Assert.Equal(landmarks[i].Y, stored.Landmarks[i].Y, 0.001);
            }
            Assert.NotEqual(Re_Edit.FallbackLandmarks[0].X, stored.Landmarks[0].X);
            Assert.Equal(new[] { -2, 3, -1, 4 }, stored.Moves);
            // Seven significant digits, as the record keeps it.
            Assert.Equal(baseMm, stored.BaseMm, baseMm * 1e-6f);
            actions = flow.App.Runtime.Services.Settings.GetString(PhotoRecord.ActionsKey(photoName));
            Assert.Equal("33@22@84@51@", actions);
            Assert.Contains(flow.App.Log, l => l.Contains("保存データ：" + edit, StringComparison.Ordinal));
            Assert.Contains(flow.App.Log, l => l.EndsWith("///保存処理終了", StringComparison.Ordinal));
            line = File.ReadAllBytes(photoName + "_L.png");
            firstAfter = File.ReadAllBytes(photoName + "_B.jpg");
        }

        using (new CultureScope(reEditCulture))
        {
            File.SetLastWriteTimeUtc(photoName + "_B.jpg", new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditTargetKey, photoName);
            flow.App.Runtime.LoadScene("Re_Edit");
            flow.App.ArriveAt("Re_Edit");
            var reEdit = flow.App.Single<Re_Edit>();
            var mover = flow.Mover;

            // The replay restored the counters and the log, on the stored Base_mm.
            Assert.Equal((-2, 3, -1, 4), (mover.move_value_TUL, mover.move_value_TLL, mover.rot_top, mover.rot_under));
            Assert.Equal(actions, mover.recollection);
            Assert.Equal(EditValue.Parse(edit)!.BaseMm, mover.Base_mm);

            flow.Tap("ToSaveButton");
            flow.Settle();
            Assert.Equal("2", reEdit.thisPage);
            flow.Tap("Update_Photo");
            flow.WaitForSaved("Photo_View", photoName);

            var again = EditValue.Parse(flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(photoName)))!;
            var first = EditValue.Parse(edit)!;
            for (var i = 0; i < 8; i++)
            {
                Assert.Equal(first.Landmarks[i].X, again.Landmarks[i].X, 0.001);
                Assert.Equal(first.Landmarks[i].Y, again.Landmarks[i].Y, 0.001);
            }
            Assert.Equal(first.Moves, again.Moves);
            Assert.Equal(first.BaseMm, again.BaseMm);
            Assert.Equal(actions, flow.App.Runtime.Services.Settings.GetString(PhotoRecord.ActionsKey(photoName)));

            // A new after image, showing what the capture scene showed; the label value and the line layer as first saved.
            Assert.True(File.GetLastWriteTimeUtc(photoName + "_B.jpg").Year > 2001);
            using (var before = Texture2D.Decode(firstAfter)!)
            using (var after = Texture2D.Load(photoName + "_B.jpg")!)
            {
                Assert.Equal((cw, ch), (after.Width, after.Height));
                Assert.True(MeanDifference(before, after) < 4, $"the re-edit shows the photo differently: {MeanDifference(before, after)}");
            }
            Assert.Equal(label, flow.App.Runtime.Services.Settings.GetString(PhotoRecord.LabelKey(photoName)));
            Assert.Equal(line, File.ReadAllBytes(photoName + "_L.png"));
        }
    }

    private static void AssertShowsThePhoto(Texture2D after)
    {
        // The sample photo is a lit face on a light background: no part of the picture is black,
        // up to its edges, which are the photo's own (no band of the screen around it).
        var middle = after.GetPixel(after.Width / 2, after.Height / 2);
        Assert.True(middle.Red + middle.Green + middle.Blue > 150, middle.ToString());
        foreach (var (x, y) in new[] { (2, 2), (after.Width - 3, after.Height - 3), (2, after.Height / 2), (after.Width - 3, 2) })
        {
            var c = after.GetPixel(x, y);
            Assert.False(Math.Abs(c.Red - Theme.Background.Red) < 3 && Math.Abs(c.Green - Theme.Background.Green) < 3
                && Math.Abs(c.Blue - Theme.Background.Blue) < 3, $"the screen's ground at ({x}, {y})");
        }
    }

    /// <summary>Transparent everywhere but on the reference line, whose pixels have its red.</summary>
    private static void AssertOnlyTheLine(Texture2D layer, bool lineExpected)
    {
        var pixels = layer.GetPixels();
        var drawn = pixels.Where(p => p.Alpha > 0).ToList();
        Assert.All(drawn, p => Assert.True(p.Red > p.Green && p.Red > p.Blue, p.ToString()));
        Assert.True(drawn.Count < pixels.Length / 20, $"{drawn.Count} of {pixels.Length} pixels drawn");
        // The line runs from below the chin (TC) to beyond the nose tip (TN).
        if (lineExpected)
            Assert.True(drawn.Count > 100, $"only {drawn.Count} pixels of the line");
        Assert.Equal(0, layer.GetPixel(0, 0).Alpha);
        Assert.Equal(0, layer.GetPixel(layer.Width / 8, layer.Height / 2).Alpha);
    }

    private static double MeanDifference(Texture2D a, Texture2D b)
    {
        var pa = a.GetPixels();
        var pb = b.GetPixels();
        double sum = 0;
        for (var i = 0; i < pa.Length; i++)
            sum += Math.Abs(pa[i].Red - pb[i].Red) + Math.Abs(pa[i].Green - pb[i].Green) + Math.Abs(pa[i].Blue - pb[i].Blue);
        return sum / (3.0 * pa.Length);
    }
}
