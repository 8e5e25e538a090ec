using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>What a control of the capture procedure asks for; the page shown decides where it leads.</summary>
public enum CaptureAction
{
    /// <summary>The back control, the back dialog's yes, Esc.</summary>
    Back,

    /// <summary>"撮影を始める".</summary>
    Start,

    /// <summary>The shutter.</summary>
    Shoot,

    /// <summary>To the confirmation straight from the photo check.</summary>
    Confirm,

    /// <summary>"この写真で進む".</summary>
    UsePhoto,

    /// <summary>"縮尺を確認".</summary>
    CheckScale,

    /// <summary>"決定" on the guide line.</summary>
    GuideDone,

    /// <summary>"ポイント設定へ".</summary>
    ToLandmarks,

    /// <summary>From the landmarks back to the confirmation.</summary>
    ToConfirm,

    /// <summary>"次へ" on the landmarks.</summary>
    ToMesh,

    /// <summary>"次へ" on the adjustment.</summary>
    ToSave,
}

public sealed partial class Capture
{
    /// <summary>The pages by key; a page's place here is its lock (its page number less one) and its guide text.</summary>
    private static readonly string[] PageKeys = ["1", "2", "3", "4", "5", "6", "L", "0"];

    /// <summary>What must hold for a step to start, besides no page fading.</summary>
    private enum Gate
    {
        /// <summary>No page fading.</summary>
        Idle,

        /// <summary>And the scene is neither arriving nor leaving.</summary>
        Live,

        /// <summary>And no save is being written.</summary>
        NotSaving,
    }

    /// <summary>
    /// One step between pages: from a page, on an action, to a page, once its gate holds and its
    /// preparation (if any) agrees; the effects run after both pages are locked and before they
    /// fade, what comes after once the fades have started.
    /// </summary>
    private sealed record Transition(string From, CaptureAction Action, string To, Gate Gate, params Action<Capture>[] Effects)
    {
        public Func<Capture, bool>? Prepare { get; init; }

        public Action<Capture>? After { get; init; }
    }

    /// <summary>Every step between the pages of the procedure (the back step of page 0 leaves for the menu instead).</summary>
    private static readonly Transition[] Transitions =
    [
        new("0", CaptureAction.Start, "1", Gate.Live, OpenCamera, TutorialOnce("Tutorial1", c => c.Question1)),
        new("1", CaptureAction.Back, "0", Gate.Live, CloseCamera),
        new("1", CaptureAction.Shoot, "2", Gate.Live, ShowTakenPhoto) { Prepare = TakePhoto },
        new("2", CaptureAction.Back, "1", Gate.Idle, BackToCamera) { After = DiscardPhoto },
        new("2", CaptureAction.Confirm, "3", Gate.Idle),
        new("2", CaptureAction.UsePhoto, "L", Gate.Idle, TutorialOnce("TutorialL", c => c.QuestionL)),
        new("L", CaptureAction.GuideDone, "4", Gate.Idle, FirstTemplate, PlaceOnTemplate, FixScale, TutorialOnce("Tutorial4", c => c.Question4)),
        new("L", CaptureAction.CheckScale, "3", Gate.Idle, FixScale),
        // The photo stays on disk: going back from the guide line keeps it.
        new("L", CaptureAction.Back, "1", Gate.Idle, BackToCamera, FixScale),
        new("3", CaptureAction.Back, "1", Gate.Idle, BackToCamera) { After = DiscardPhoto },
        new("3", CaptureAction.ToLandmarks, "4", Gate.Idle, PlaceOnTemplate, ResetSample),
        new("4", CaptureAction.Back, "L", Gate.Idle),
        new("4", CaptureAction.ToConfirm, "3", Gate.Idle),
        new("4", CaptureAction.ToMesh, "5", Gate.Idle, BuildMesh, TutorialOnce("Tutorial5", c => c.Question5)) { After = ShowPhotoState },
        new("5", CaptureAction.Back, "4", Gate.Idle, TakeDownMesh),
        new("5", CaptureAction.ToSave, "6", Gate.Idle, HideMarkers) { Prepare = PhotoOnMesh },
        new("6", CaptureAction.Back, "5", Gate.NotSaving, ForgetFailedSave, ShowMarkers) { After = ShowPhotoState },
    ];

    /// <summary>
    /// Takes the step <paramref name="action"/> leads to from page <paramref name="from"/>, if that
    /// page is shown and the step may start now; true when it started.
    /// </summary>
    public bool Go(string from, CaptureAction action)
    {
        if (thisPage != from || Array.Find(Transitions, t => t.From == from && t.Action == action) is not { } step)
            return false;
        if (Check_Active() || (step.Gate == Gate.Live && (STOP || END)) || (step.Gate == Gate.NotSaving && _scaffold.Save.Busy))
            return false;
        if (step.Prepare is { } prepare && !prepare(this))
            return false;
        Lock(PageIndex(step.From), PageIndex(step.To));
        foreach (var effect in step.Effects)
            effect(this);
        Change(PageOf(step.From), PageOf(step.To), step.To);
        step.After?.Invoke(this);
        return true;
    }

    // The controls, by the pages they join (the scene and the camera wire these).

    public void SetP0toP1() => Go("0", CaptureAction.Start);

    public void SetP1toP0() => Go("1", CaptureAction.Back);

    public bool SetP1toP2() => Go("1", CaptureAction.Shoot);

    public bool SetP2toP1() => Go("2", CaptureAction.Back);

    public void SetP2toPL() => Go("2", CaptureAction.UsePhoto);

    public void SetPLtoP4() => Go("L", CaptureAction.GuideDone);

    public void SetPLtoP3() => Go("L", CaptureAction.CheckScale);

    public void SetPLtoP1() => Go("L", CaptureAction.Back);

    public bool SetP3toP1() => Go("3", CaptureAction.Back);

    public void SetP3toP4() => Go("3", CaptureAction.ToLandmarks);

    public void SetP4toPL() => Go("4", CaptureAction.Back);

    public void SetP4toP3() => Go("4", CaptureAction.ToConfirm);

    public void SetP4toP5() => Go("4", CaptureAction.ToMesh);

    public void SetP5toP4() => Go("5", CaptureAction.Back);

    public void SetP5toP6() => Go("5", CaptureAction.ToSave);

    public void SetP6toP5() => Go("6", CaptureAction.Back);

    public bool SetP2toP1bool() => !Check_Active();

    public bool SetP3toP1bool() => !Check_Active();

    /// <summary>The back step of the page shown (the back dialog's yes).</summary>
    private void BackStep()
    {
        if (thisPage == "0")
            BackMenu();
        else
            Go(thisPage, CaptureAction.Back);
    }

    private static int PageIndex(string key) => Array.IndexOf(PageKeys, key);

    /// <summary>The number of page <paramref name="key"/>: its fade, when over, releases lock number − 1.</summary>
    internal static int PageNumber(string key) => PageIndex(key) + 1;

    private UIPage? PageOf(string key) => key switch
    {
        "0" => Page_0,
        "1" => Page_1,
        "2" => Page_2,
        "3" => Page_3,
        "4" => Page_4,
        "5" => Page_5,
        "6" => Page_6,
        "L" => Page_L,
        _ => null,
    };

    private void Lock(int a, int b)
    {
        Active_P[a] = true;
        Active_P[b] = true;
    }

    /// <summary>Fades <paramref name="from"/> out and <paramref name="to"/> in, and shows page <paramref name="page"/>'s guide texts.</summary>
    private void Change(UIPage? from, UIPage? to, string page)
    {
        from?.Set_OUT();
        to?.Set_IN();
        thisPage = page;
        Log("page " + page);
        if (textData is null)
            return;
        var text = PageIndex(page);
        if (Guide_text is not null)
            Guide_text.Content = textData.GetTop(text);
        if (Guide_mes is not null)
            Guide_mes.Content = textData.Getmes(text);
    }

    // ------------------------------------------------------------------ the steps' effects

    /// <summary>The page's tutorial, opened by itself the first time the page is entered.</summary>
    private static Action<Capture> TutorialOnce(string key, Func<Capture, Button?> help) => c => c.Tutorial(key, help(c));

    /// <summary>The live picture in the photo area, the camera running.</summary>
    private static void OpenCamera(Capture c)
    {
        c.Camera_View?.SetActive(true);
        c.Phone_Camera?.start();
    }

    private static void CloseCamera(Capture c)
    {
        c.Camera_View?.SetActive(false);
        c.Phone_Camera?.stop();
        c.Phone_Camera?.HideNotice();
    }

    /// <summary>
    /// No photo, no step: the camera says on the page why (no picture yet). Else the photo's name
    /// is the record's from now on, and its picture is shown on the next page.
    /// </summary>
    private static bool TakePhoto(Capture c)
    {
        if (c.Phone_Camera?.ToConfig(out var shown, c.PhotoWritten) is not { } name)
            return false;
        c.Photoname = name;
        c._taken = shown;
        return true;
    }

    private static void ShowTakenPhoto(Capture c)
    {
        var taken = c._taken;
        c._taken = null;
        c.ShowPhoto(taken);
    }

    private static void BackToCamera(Capture c)
    {
        c.phoneCam?.phoneCam?.Play();
        c.phoneCam?.SetCameraImage();
    }

    private static void DiscardPhoto(Capture c) => c.Clear_A();

    /// <summary>From the guide line the first template is current again.</summary>
    private static void FirstTemplate(Capture c) => c.frame_Point_Data?.ResetTemplates();

    /// <summary>The handles on the current template, landmark 0 selected, those places kept for the reset.</summary>
    private static void PlaceOnTemplate(Capture c)
    {
        c.Point_Mover?.point_Reset();
        c.Use_Frame_Data?.Set_Data();
        c.Point_Mover?.SetResetPositions();
        c.autoLandmarks?.Enter();
    }

    /// <summary>Leaving the guide line fixes the millimetre step from its width.</summary>
    private static void FixScale(Capture c)
    {
        if (c.oneLine is not null)
            c.Point_Mover_3D?.SetBase_mm(c.oneLine.GetWide());
    }

    private static void ResetSample(Capture c) => c.sample_Image?.reset();

    private static void BuildMesh(Capture c) => c.BuildMesh();

    /// <summary>The photo in place of the mesh again, the vertex markers gone.</summary>
    private static void TakeDownMesh(Capture c)
    {
        c.Camera_View?.SetActive(true);
        c.Target_Mesh?.SetActive(false);
        c.Mesh_Maker?.bit_break();
    }

    /// <summary>
    /// The mesh shows the photo: no save of a mesh without it while the photo is read again, nor
    /// when it could not be read (the guide says which).
    /// </summary>
    private static bool PhotoOnMesh(Capture c) => !c.PhotoLoading && c.Photo_mat is not { MainTexture: null };

    private static void HideMarkers(Capture c) => c.Bit_Base?.SetActive(false);

    private static void ShowMarkers(Capture c) => c.Bit_Base?.SetActive(true);

    /// <summary>Back to the adjustment: what a failed save kept no longer holds.</summary>
    private static void ForgetFailedSave(Capture c) => c._scaffold.Save.Forget(c.Save_mes);
}
