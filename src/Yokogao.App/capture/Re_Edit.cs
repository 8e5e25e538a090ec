using System.Numerics;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// The re-edit scene's controller: reopens a saved record on the profile mesh (whose start-up
/// replays the record's action log), lets the user adjust further on page "1", and re-saves the
/// after image, the edit value and the action log from page "2".
/// </summary>
public sealed class Re_Edit : Behaviour
{
    /// <summary>Landmarks used when no record is named (panel units).</summary>
    internal static readonly Vector3[] FallbackLandmarks =
    [
        new(321.53f, 63.2f, 0), new(231.47f, -112.18f, 0), new(257.54f, -176.17f, 0), new(221.2f, -194.34f, 0),
        new(252.8f, -218.83f, 0), new(237f, -227.52f, 0), new(215.67f, -268.6f, 0), new(182.49f, -331.8f, 0),
    ];

    public Fade? fade;
    public Text? Guide_text;
    public Text? Guide_mes;
    public UIPage_Edit? Page_1;
    public UIPage_Edit? Page_2;
    public Node? Camera_View;
    public Node? Target_Mesh;
    public Node? Bit_Base;
    public Mesh_Maker? Mesh_Maker;
    public Mesh_Maker_Base? Mesh_Maker_Base;
    public TextData? textData;
    public Camera? MainCamera;
    public Camera? PhotoCamera;
    public AspectKeeper? AspectKeeper;
    public Material? Photo_mat;
    public Material? Photo_mat_Base;
    public Point_Mover_3D? Point_Mover_3D;

    /// <summary>The help page opened last over the re-edit.</summary>
    public string htmlFilePass
    {
        get => _scaffold.HelpAddress;
        set => _scaffold.HelpAddress = value;
    }
    public bool STOP = true;
    public bool END;
    public string thisPage = "0";
    public string Photoname = "";
    public bool[] Active_P = new bool[2];
    public Vector3[] vecs = new Vector3[8];
    public float tul;
    public float tll;
    public float top;
    public float under;

    private Texture2D? _photo;
    private ProcedureScaffold? _scaffoldField;

    /// <summary>The help page, the back dialog and the save, as the capture has them.</summary>
    private ProcedureScaffold _scaffold => _scaffoldField ??= new ProcedureScaffold(this, () => !STOP && !END, BackStep);

    protected override void Start()
    {
        thisPage = "0";
        var settings = Runtime.Services.Settings;
        if (settings.HasKey(PhotoRecord.EditTargetKey))
        {
            Photoname = settings.GetString(PhotoRecord.EditTargetKey);
            var edit = PhotoRecordStore.Of(Runtime).Edit(Photoname);
            if (edit is not null)
            {
                for (var i = 0; i < vecs.Length; i++)
                    vecs[i] = edit.Landmarks[i];
                if (edit.BaseMm > 0 && float.IsFinite(edit.BaseMm))
                    Point_Mover_3D?.SetBase_mm_Direct(edit.BaseMm);
                else
                    Point_Mover_3D?.UseDefaultScale();
                (tul, tll, top, under) = (edit.Moves[0], edit.Moves[1], edit.Moves[2], edit.Moves[3]);
            }
            else
            {
                // A record without a complete edit value still opens: its photo on the standard
                // landmarks and the standard scale (a mesh unit a step would throw the lips away).
                Log("edit value missing or incomplete: " + PhotoRecord.Stamp(Photoname));
                FallbackLandmarks.CopyTo(vecs, 0);
                Point_Mover_3D?.UseDefaultScale();
            }
        }
        else
        {
            FallbackLandmarks.CopyTo(vecs, 0);
        }
        CallAfter(0.05f, SetEditData);
    }

    protected override void Update() => ControllerGate.Run(ref STOP, END, fade);

    protected override void OnDestroyed()
    {
        _photo?.Dispose();
        _photo = null;
        _scaffoldField?.Release();
    }

    /// <summary>What the photo area says when the record's photo cannot be read.</summary>
    public const string PhotoUnreadable = "この記録の写真を読み込めません。\nファイルが見つからないか、壊れています。";

    /// <summary>Shown in the photo area until the mesh is built: "loading", or why it cannot be.</summary>
    public Text? Loading;

    /// <summary>Decodes the record's photo; on a worker (a test may make it slow).</summary>
    internal Func<string, Texture2D?> DecodePhoto = Texture2D.Load;

    /// <summary>The record's photo is being decoded.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The record's photo could not be read: no mesh, and the back step leaves (as it does while the photo loads).</summary>
    public bool PhotoMissing { get; private set; }

    /// <summary>
    /// Decodes the record's photo on a worker (the photo area says it is loading meanwhile), then
    /// builds the profile mesh on it and the record's landmarks; a photo that cannot be read is
    /// said so in the photo area, and nothing is built to adjust or save.
    /// </summary>
    public void SetEditData()
    {
        if (Photoname.Length == 0)
        {
            Build(null);
            return;
        }
        IsLoading = true;
        // The adjustment's controls come with the mesh: nothing to step or save before it.
        Page_1?.ShowNow(false);
        var path = PhotoRecord.BeforePath(Photoname);
        var decode = DecodePhoto;
        Runtime.Services.Dispatcher.Run(() => decode(path), photo =>
        {
            IsLoading = false;
            // Left while it loaded (the back step): nothing more to build.
            if (IsDestroyed || END)
                photo?.Dispose();
            else if (photo is null)
                Unreadable("not an image");
            else
                Build(photo);
        }, e =>
        {
            IsLoading = false;
            if (!IsDestroyed && !END)
                Unreadable(e.Message);
        });
    }

    private void Unreadable(string why)
    {
        Runtime.LogWarning(nameof(Re_Edit), "photo of " + PhotoRecord.Stamp(Photoname) + " not read: " + why);
        PhotoMissing = true;
        if (Guide_text is not null)
            Guide_text.Content = "記録を開けません";
        if (Guide_mes is not null)
            Guide_mes.Content = "左上の戻るボタンで記録一覧に戻ります。";
        if (Loading is not null)
        {
            Loading.Content = PhotoUnreadable;
            Loading.LineSpacing = 1.3f;
            if (Loading.Node.Layout is { } layout)
                layout.SizeDelta = new System.Numerics.Vector2(720, 140);
        }
        Page_1?.ShowNow(false);
    }

    /// <summary>Builds the profile mesh on the record's landmarks and photo (one decode serves both meshes: they show the same photo).</summary>
    private void Build(Texture2D? photo)
    {
        Mesh_Maker?.Set_reset();
        _photo?.Dispose();
        _photo = photo;
        if (Photo_mat is not null)
        {
            Photo_mat.MainTexture = _photo;
            Mesh_Maker?.Set_Material(Photo_mat);
        }
        Mesh_Maker?.Set_PinPoints(vecs);
        if (Photo_mat_Base is not null)
        {
            Photo_mat_Base.MainTexture = _photo;
            Mesh_Maker_Base?.Set_Material(Photo_mat_Base);
        }
        Mesh_Maker?.MeshUpdate();
        Mesh_Maker_Base?.MeshUpdate();
        Camera_View?.SetActive(false);
        Target_Mesh?.SetActive(true);
        Page_1?.ShowNow(true);
        thisPage = "1";
        SetTexts(0);
    }

    /// <summary>To the save page; only from the adjustment (not while the record's photo loads, nor when it cannot be read).</summary>
    public void SetP1toP2()
    {
        if (thisPage != "1" || Check_Active())
            return;
        Bit_Base?.SetActive(false);
        Page_1?.Set_OUT();
        Page_2?.Set_IN();
        thisPage = "2";
        Active_P[0] = Active_P[1] = true;
        SetTexts(1);
    }

    public void SetP2toP1()
    {
        if (thisPage != "2" || Check_Active() || _scaffold.Save.Busy)
            return;
        // Back to the adjustment: what a failed re-save kept no longer holds.
        _scaffold.Save.Forget(Save_mes);
        Bit_Base?.SetActive(true);
        Page_2?.Set_OUT();
        Page_1?.Set_IN();
        thisPage = "1";
        Active_P[0] = Active_P[1] = true;
        SetTexts(0);
    }

    public void ClearActive(int num)
    {
        if (num >= 1 && num <= Active_P.Length)
            Active_P[num - 1] = false;
    }

    public bool Check_Active() => Active_P.Any(a => a);

    public void BackPhoto_View()
    {
        if (STOP || END || _scaffold.Save.Busy)
            return;
        fade?.Fade_Start("Photo_View");
        END = true;
    }

    /// <summary>Asks whether to go back; a yes runs the back step of the page shown.</summary>
    public void CallBackDiaLog() => _scaffold.OpenBackDialog();

    /// <summary>Opens a help page over the re-edit.</summary>
    public void GoHelp(string URL) => _scaffold.OpenHelp(URL);

    public string GetPhotoname() => Photoname;

    /// <summary>
    /// The save control of the save page, the re-save: a new after image, the edit value and the
    /// action log; the label value and line layer stay. The page waits for the files and goes back
    /// to the viewer once they are on disk; a re-save that fails stays, says why, and leaves the
    /// record as it was.
    /// </summary>
    public void Update_Photo()
    {
        if (thisPage == "2")
            _scaffold.StartSave(SaveRecord, () => Save_mes, LeaveForViewer);
    }


    /// <summary>The save page's message: why a re-save failed and what to do (on a card hidden while empty).</summary>
    public Text? Save_mes;

    /// <summary>What the save page says now (empty, "保存しています…", or why a save failed).</summary>
    internal string SaveMessage => _scaffold.Save.Message;

    /// <summary>Starts the re-save; gives the writing, or null when nothing is being written (refused, or nothing to save).</summary>
    internal Task<RecordWrite>? SaveRecord()
    {
        if (MainCamera is not { } main || PhotoCamera is not { } photo || Mesh_Maker is not { } maker || Point_Mover_3D is not { } mover
            || Photoname.Length == 0)
        {
            LeaveForViewer();
            return null;
        }
        return _scaffold.Save.Start(Runtime, Save_mes, Photoname, label: null,
            () => RecordSaving.Save(main, photo, _photo, maker, mover, Photoname, label: null, Log, nameof(Re_Edit)), nameof(Re_Edit));
    }

    private void LeaveForViewer()
    {
        Log("///保存処理終了");
        fade?.Fade_Start("Photo_View");
        END = true;
    }

    private void SetTexts(int i)
    {
        if (textData is null)
            return;
        if (Guide_text is not null)
            Guide_text.Content = textData.GetTop(i);
        if (Guide_mes is not null)
            Guide_mes.Content = textData.Getmes(i);
    }

    /// <summary>The back step of the page shown (the back dialog's yes).</summary>
    private void BackStep()
    {
        switch (thisPage)
        {
            // Still loading (a disk may hang) or nothing to adjust: back to the viewer.
            case "0" when PhotoMissing || IsLoading:
            case "1":
                BackPhoto_View();
                break;
            case "2":
                SetP2toP1();
                break;
        }
    }
}
