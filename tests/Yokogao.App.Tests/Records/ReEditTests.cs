/*
 * Opens the re-edit scene on a record written for the test and checks its pages, its replay of the
 * saved adjustment, its back steps and its behaviour while the photo loads or fails to load.
 * Fixture writes the record and marks it as the edit target, which has to happen before the scene
 * loads; Open does both and waits for arrival. Tests about loading use OpenSlowly instead, which
 * swaps the decoder for one that waits on an event. Page "0" stands for loading, "1" for adjusting
 * and "2" for saving. Several tests take the stored picture or edit value beforehand and compare
 * it afterwards to show that nothing was saved.
 */
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.App.Web;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Records;

/// <summary>The re-edit scene on a fixture record: its pages, back steps and help, and what it does with odd records.</summary>
public sealed class ReEditTests
{
    /// <summary>
    /// Writes a record with the given log and scale and returns its name. The default log "33@"
    /// agrees with the stored amounts [0, 3, 0, 0], three steps of the lower lip; a test that
    /// changes one should keep the other in mind. A non-null edit replaces the edit value after the
    /// record is written, leaving its pictures in place.
    /// </summary>
    internal static string Fixture(RecordFlow flow, string actions = "33@", float baseMm = 0.02f, string? edit = null)
    {
        using var photo = RecordStoreTests.Picture(1600, 1200, new SKColor(0xC0, 0x90, 0x70));
        using var after = RecordStoreTests.Picture(1080, 1330, SKColors.Gray);
        var value = new EditValue(Re_Edit.FallbackLandmarks, [0, 3, 0, 0], baseMm);
        var name = flow.Store.WriteRecord(new DateTime(2024, 5, 1, 13, 45, 22), photo, after, null, "佐藤 花子", "さとう はなこ", "7", value, actions);
        if (edit is not null)
            flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditKey(name), edit);
        flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditTargetKey, name);
        return name;
    }

    /// <summary>
    /// Starts at the menu so that the record and the target key exist before the re-edit scene
    /// loads and looks for them.
    /// </summary>
    private static RecordFlow Open(out string photoName, string actions = "33@", float baseMm = 0.02f, string? edit = null)
    {
        var flow = new RecordFlow(startScene: "Menu");
        photoName = Fixture(flow, actions, baseMm, edit);
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.ArriveAt("Re_Edit");
        return flow;
    }

    private static readonly Dictionary<string, (string Heading, string Message)> Guides = new()
    {
        ["1"] = ("口元を再調整します", "保存した調整の続きから、上唇・下唇を 0.1 mm（回転は 0.1°）ずつ動かせます。"),
        ["2"] = ("調整を保存します", "「保存する」で、この記録の調整後の画像と調整内容を更新します。"),
    };

    /// <summary>
    /// Checks the page's guide texts along with its number, so a page change that leaves the old
    /// heading or message on screen fails too.
    /// </summary>
    private static void AssertOn(Re_Edit reEdit, string page)
    {
        Assert.Equal(page, reEdit.thisPage);
        Assert.Equal(Guides[page], (reEdit.Guide_text!.Content, reEdit.Guide_mes!.Content));
    }

    [Fact]
    public void The_record_opens_on_its_landmarks_and_replays_its_log_with_its_own_Base_mm()
    {
        using var flow = Open(out var name, actions: "33@812@", baseMm: 0.02f);
        var reEdit = flow.App.Single<Re_Edit>();
        AssertOn(reEdit, "1");
        Assert.Equal(name, reEdit.GetPhotoname());
        Assert.False(reEdit.Camera_View!.ActiveSelf);
        Assert.True(reEdit.Target_Mesh!.ActiveSelf);
        // The second of the four stored amounts, 3, comes back as tll.
        Assert.Equal(3f, reEdit.tll);

        var maker = flow.App.Single<Mesh_Maker>();
        // The mesh holds the landmarks in reverse order in its first eight vertices: landmark 0 is
        // vertex 7 and landmark 7 is vertex 0.
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(Re_Edit.FallbackLandmarks[i].X, maker.Get_Vertex(7 - i).X, 2);
            Assert.Equal(Re_Edit.FallbackLandmarks[i].Y, maker.Get_Vertex(7 - i).Y, 2);
        }
        var mover = flow.Mover;
        Assert.Equal(0.02f, mover.Base_mm);
        // In a log entry the first digit names the control and the rest is the number of steps:
        // "33" is 3 steps of control 3, the lower lip's move, and "812" is 12 steps of control 8,
        // its turn.
        Assert.Equal((3, 12), (mover.move_value_TLL, mover.rot_under));
        // Three steps of the stored 0.02 units each moved the lower lip (vertex 22) forward.
        Assert.Equal(maker.vertexListBackup[22].X + 0.06f, maker.vertexList[22].X - RotationShift(maker), 2);

        // One more step continues the log.
        flow.Tap("Right_1");
        // Act_Enter closes the running steps into a log entry; the single tap becomes "31@", added
        // after the replayed entries.
        mover.Act_Enter();
        Assert.Equal("33@812@31@", mover.recollection);
    }

    // The replayed turn about the SB pivot also moves vertex 22; what is left is the translation.
    private static float RotationShift(Mesh_Maker maker)
    {
        // Vertex 15 is the centre of the turn, so its current position serves as the pivot.
        var pivot = maker.vertexList[15];
        var v = maker.vertexListBackup[22] + new System.Numerics.Vector3(0.06f, 0, 0);
        // Twelve steps of 0.1° make 1.2°, turned into radians by π/180. This and the 0.06 above (3
        // steps of 0.02) follow from the test's log and scale, and must change with them.
        var t = 1.2f * 0.017453292f;
        // The x part of a plane rotation about the pivot, applied after the translation; taking
        // v.X away leaves what the turn alone added.
        var rotated = pivot.X + (v.X - pivot.X) * MathF.Cos(t) - (v.Y - pivot.Y) * MathF.Sin(t);
        return rotated - v.X;
    }

    [Fact]
    public void Back_from_page_2_returns_to_page_1_and_back_from_page_1_leaves_without_saving()
    {
        using var flow = Open(out var name);
        var reEdit = flow.App.Single<Re_Edit>();
        // The edit value and the picture's write time are taken before any page change, to be
        // compared once the scene has been left.
        var edit = flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name));
        var stamp = File.GetLastWriteTimeUtc(name + "_B.jpg");

        flow.Tap("ToSaveButton");
        flow.Settle();
        AssertOn(reEdit, "2");
        Assert.False(reEdit.Bit_Base!.ActiveSelf);

        Confirm(flow);
        flow.Settle();
        AssertOn(reEdit, "1");
        Assert.True(reEdit.Bit_Base!.ActiveSelf);

        Confirm(flow);
        Assert.True(reEdit.END);
        // The comparison waits until the viewer is up, so a save made on the way out would be seen
        // as well.
        flow.App.ArriveAt("Photo_View");
        Assert.Equal(edit, flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name)));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(name + "_B.jpg"));
    }

    /// <summary>
    /// Unlike a bare tap, this also checks that the dialog scene came up after one frame and was
    /// gone two frames after the answer, so a caller's failure can be told from a dialog that never
    /// opened or closed.
    /// </summary>
    private static void Confirm(RecordFlow flow)
    {
        flow.Tap("BackButton");
        flow.App.Host.Step();
        Assert.Contains("Back_Dialog", flow.App.Scenes);
        flow.Tap("YesButton");
        flow.App.Host.Step(2);
        Assert.DoesNotContain("Back_Dialog", flow.App.Scenes);
    }

    [Fact]
    public void A_back_dialog_confirmed_before_the_photo_decode_starts_only_closes()
    {
        using var flow = new RecordFlow(startScene: "Menu");
        Fixture(flow);
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.Host.Step();
        var reEdit = flow.App.Single<Re_Edit>();
        reEdit.thisPage = "0"; // as during the first 0.05 s
        // Cancelling the delayed calls keeps the decode from starting, which holds the scene in
        // its first moment. STOP is cleared next and the dialog is called directly, without
        // relying on the back button being ready.
        reEdit.CancelDelayedCalls();
        reEdit.STOP = false;
        reEdit.CallBackDiaLog();
        flow.App.Host.Step();
        flow.App.Runtime.FindAll("YesButton").Single().Require<Button>().Click();
        flow.App.Host.Step(2);
        Assert.DoesNotContain("Back_Dialog", flow.App.Scenes);
        // Before the decode starts, a confirmed back leaves END false and the scene stays. Once
        // the photo is loading, the same answer leaves the scene, as the slow record's test shows.
        Assert.False(reEdit.END);
        Assert.Equal("0", reEdit.thisPage);
    }

    /// <summary>
    /// Opens the re-edit on the fixture with its photo decoded only once <paramref name="decoding"/>
    /// is set; the host holds its clock only briefly for the decode, so frames go on as in a window.
    /// </summary>
    private static Re_Edit OpenSlowly(RecordFlow flow, ManualResetEventSlim decoding)
    {
        flow.App.Runtime.LoadScene("Re_Edit");
        // One frame creates the Re_Edit component, yet comes before the decode begins, so the
        // decoder can still be replaced.
        flow.App.Host.Step();
        var reEdit = flow.App.Single<Re_Edit>();
        reEdit.DecodePhoto = path =>
        {
            // The wait ends after 60 s even if a test fails before setting the event, so the
            // decoding thread is not held for good.
            decoding.Wait(TimeSpan.FromSeconds(60));
            return Texture2D.Load(path);
        };
        // With a long hold each frame would wait for the blocked decode; at 5 ms, 90 frames cost
        // about half a second of real time.
        flow.App.Host.BackgroundHoldLimit = TimeSpan.FromMilliseconds(5);
        return reEdit;
    }

    [Fact]
    public void A_photo_slow_to_decode_leaves_the_frames_coming_with_the_page_saying_it_loads_then_opens_on_it()
    {
        using var flow = new RecordFlow(startScene: "Menu");
        Fixture(flow);
        using var decoding = new ManualResetEventSlim();
        var reEdit = OpenSlowly(flow, decoding);
        var frame = flow.App.Host.Frame;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        flow.App.Host.Run(1.5);
        // Real time is bounded as well as the frame count: frames that each waited long for the
        // decode would still add up to 90, but far too slowly.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), watch.Elapsed.ToString());
        // 1.5 s at 60 frames a second is 90 frames.
        Assert.True(flow.App.Host.Frame - frame >= 90);
        Assert.True(reEdit.IsLoading);
        Assert.Equal("0", reEdit.thisPage);
        Assert.True(reEdit.Loading!.Node.ActiveInHierarchy);
        Assert.Equal("記録を読み込んでいます…", reEdit.Loading.Content);
        Assert.False(reEdit.Target_Mesh!.ActiveSelf);

        decoding.Set();
        // The longer hold gives the released decode time to finish within the host's frames, so
        // the five seconds below are not used up by a slow disk.
        flow.App.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(2);
        flow.App.RunUntil(() => reEdit.thisPage == "1", 5);
        Assert.False(reEdit.IsLoading);
        Assert.False(reEdit.Camera_View!.ActiveSelf);
        Assert.True(reEdit.Target_Mesh.ActiveSelf);
        Assert.NotNull(flow.App.Single<Mesh_Maker>().mat?.MainTexture);
        AssertOn(reEdit, "1");
    }

    [Fact]
    public void While_the_photo_loads_its_controls_are_hidden_nothing_steps_or_saves_and_the_record_opens_as_saved()
    {
        using var flow = new RecordFlow(startScene: "Menu");
        var name = Fixture(flow);
        var after = File.ReadAllBytes(PhotoRecord.AfterPath(name));
        var edit = flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name));
        using var decoding = new ManualResetEventSlim();
        var reEdit = OpenSlowly(flow, decoding);
        flow.App.Host.Run(1.5);
        Assert.True(reEdit.IsLoading);

        // The lip controls, the adjustment's "次へ", then the save control, before the mesh is there.
        Assert.False(flow.App.Runtime.FindAll("Right_1").Any());
        // FindAll leaves out hidden nodes unless told otherwise, so an empty result means the
        // control cannot be seen or tapped.
        Assert.False(flow.App.Runtime.FindAll("ToSaveButton").Any());
        // The step, the page change and the save are called directly, past the hidden controls, to
        // check that the methods themselves refuse while the photo loads.
        flow.Mover.Move_Right_1();
        reEdit.SetP1toP2();
        flow.Settle();
        reEdit.Update_Photo();
        flow.Settle();
        Assert.Equal("0", reEdit.thisPage);
        Assert.False(reEdit.END);
        Assert.False(reEdit.Page_2!.Node.ActiveSelf);

        decoding.Set();
        flow.App.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(2);
        flow.App.RunUntil(() => reEdit.thisPage == "1", 5);
        flow.Settle();
        AssertOn(reEdit, "1");
        Assert.Equal(after, File.ReadAllBytes(PhotoRecord.AfterPath(name)));
        Assert.Equal(edit, flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name)));
        // The record opens as it was saved: its own log, nothing stepped while it loaded.
        Assert.Equal((0, 3), (flow.Mover.move_value_TUL, flow.Mover.move_value_TLL));
        // Closing the running steps would turn a step taken during loading into an entry of its
        // own, so an unchanged "33@" shows that none was kept.
        flow.Mover.Act_Enter();
        Assert.Equal("33@", flow.Mover.recollection);
    }

    [Fact]
    public void A_record_slow_to_load_can_be_left_and_its_photo_coming_afterwards_builds_nothing()
    {
        using var flow = new RecordFlow(startScene: "Menu");
        var name = Fixture(flow);
        var after = File.ReadAllBytes(PhotoRecord.AfterPath(name));
        using var decoding = new ManualResetEventSlim();
        var reEdit = OpenSlowly(flow, decoding);
        flow.App.Host.Run(1.5);
        Assert.True(reEdit.IsLoading);

        // A photo on a disk that hangs must not hold the user here: back leaves for the viewer.
        Confirm(flow);
        Assert.True(reEdit.END);
        // The decode is released only after the user has left, so its result reaches a scene that
        // is already ending; page "0" and the hidden mesh show that it was dropped.
        decoding.Set();
        flow.App.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(2);
        flow.App.Host.Step(2);
        Assert.Equal("0", reEdit.thisPage);
        Assert.False(reEdit.Target_Mesh!.ActiveSelf);
        flow.App.ArriveAt("Photo_View");
        Assert.Equal(after, File.ReadAllBytes(PhotoRecord.AfterPath(name)));
    }

    /// <summary>
    /// The photo fails in two ways: with false the file holds text that is no picture, with true
    /// the decoder throws an IOException. Both must end in the same message and state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_whose_photo_cannot_be_read_says_so_builds_nothing_to_save_and_back_leaves(bool decoderThrows)
    {
        using var flow = new RecordFlow(startScene: "Menu");
        var name = Fixture(flow);
        if (!decoderThrows)
            File.WriteAllText(PhotoRecord.BeforePath(name), "not a picture");
        // Taken after the photo is spoiled but before the scene loads; the adjusted picture must
        // keep these bytes, since there is no mesh to save from.
        var after = File.ReadAllBytes(PhotoRecord.AfterPath(name));
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.Host.Step();
        var reEdit = flow.App.Single<Re_Edit>();
        if (decoderThrows)
            reEdit.DecodePhoto = _ => throw new IOException("the disk went away");
        flow.App.ArriveAt("Re_Edit");
        flow.App.RunUntil(() => reEdit.PhotoMissing, 5);

        Assert.Equal(Re_Edit.PhotoUnreadable, reEdit.Loading!.Content);
        Assert.True(reEdit.Loading.Node.ActiveInHierarchy);
        Assert.False(reEdit.Target_Mesh!.ActiveSelf);
        Assert.False(reEdit.Page_1!.Node.ActiveSelf);
        Assert.Equal("0", reEdit.thisPage);

        Confirm(flow);
        Assert.True(reEdit.END);
        flow.App.ArriveAt("Photo_View");
        Assert.Equal(after, File.ReadAllBytes(PhotoRecord.AfterPath(name)));
    }

    [Fact]
    public void Help_opens_the_re_edit_help_page()
    {
        using var flow = Open(out _);
        flow.Tap("HelpButton");
        flow.App.Host.Step(2);
        Assert.Contains("WebView", flow.App.Scenes);
        flow.App.Host.Step(2);
        // The page address is read after two further frames, once the WebView scene has had time
        // to set it.
        Assert.Equal(HelpPages.ReEdit, flow.App.Single<WebView>().url);
    }

    [Theory]
    [InlineData("1@2@3")]
    [InlineData("")]
    public void A_record_with_a_short_edit_value_opens_on_the_standard_landmarks(string edit)
    {
        using var flow = Open(out _, edit: edit);
        var reEdit = flow.App.Single<Re_Edit>();
        Assert.Equal("1", reEdit.thisPage);
        // The landmarks are compared element by element, so a value cut short must not leave a mix
        // of its own numbers and the standard ones.
        Assert.Equal(Re_Edit.FallbackLandmarks, reEdit.vecs);
    }
}
