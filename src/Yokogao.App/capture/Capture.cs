using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// The capture procedure's controller: the current page and every step between pages (the table
/// in CaptureTransitions.cs), the guide texts, each tutorial once, the help page, the back dialog
/// and the back step per page (with the re-edit, through <see cref="ProcedureScaffold"/>). Each
/// page change fades two pages; while any page fades no other step starts.
/// </summary>
public sealed partial class Capture : Behaviour
{
    public Fade? fade;
    public Text? Guide_text;
    public Text? Guide_mes;
    public UIPage? Page_0;
    public UIPage? Page_1;
    public UIPage? Page_2;
    public UIPage? Page_3;
    public UIPage? Page_4;
    public UIPage? Page_5;
    public UIPage? Page_6;
    public UIPage? Page_L;
    public Node? Camera_View;
    public Node? Target_Mesh;
    public Node? Bit_Base;
    public Mesh_Maker? Mesh_Maker;
    public Mesh_Maker_Base? Mesh_Maker_Base;
    public Point_Mover_3D? Point_Mover_3D;
    public View_Swipe_Guide? oneLine;

    /// <summary>Reads the ruler and the profile from the photo just taken; page L and page 4 take its result.</summary>
    public Yokogao.App.Detection.CaptureDetection? detection;

    /// <summary>Puts the landmark handles on what the reading found, on entering page 4.</summary>
    public LandmarkAutoPlacement? autoLandmarks;
    public TextData? textData;
    public Button? Question0;
    public Button? Question1;
    public Button? QuestionL;
    public Button? Question4;
    public Button? Question5;
    public InputField? Name;
    public InputField? Name_yomi;
    public InputField? No;
    public Phone_Camera? Phone_Camera;
    private Phone_Camera? phoneCam;
    public Use_Frame_Data? Use_Frame_Data;
    public Point_Mover? Point_Mover;
    private Frame_Point_Data? frame_Point_Data;
    public Node[] Wire_Frames = [];
    public Camera? MainCamera;
    public Camera? PhotoCamera;
    public AspectKeeper? AspectKeeper;
    public Material? Photo_mat;
    public Sample_Image? sample_Image;
    public RawImage? CameraImage;

    /// <summary>The help page opened last over the procedure.</summary>
    public string htmlFilePass
    {
        get => _scaffold.HelpAddress;
        set => _scaffold.HelpAddress = value;
    }
    public bool STOP = true;
    public bool END;
    public string thisPage = "0";
    public string Photoname = "";
    public bool[] Active_P = new bool[8];

    private ProcedureScaffold? _scaffoldField;

    /// <summary>The help page, the back dialog and the save, as the re-edit has them.</summary>
    private ProcedureScaffold _scaffold => _scaffoldField ??= new ProcedureScaffold(this, () => !STOP && !END, BackStep, DialogOpened);
    private Texture2D? _photo;

    /// <summary>The picture of the photo just taken, between the shutter and its page.</summary>
    private Texture2D? _taken;
    private string _retaken = "";

    /// <summary>Sets the camera component (both of the scene's references to it).</summary>
    internal void UseCamera(Phone_Camera camera)
    {
        Phone_Camera = camera;
        phoneCam = camera;
    }

    /// <summary>Sets the landmark components of the landmark page.</summary>
    internal void UseLandmarks(Frame_Point_Data templates, Use_Frame_Data copier, Point_Mover mover, Node[] handles)
    {
        frame_Point_Data = templates;
        Use_Frame_Data = copier;
        Point_Mover = mover;
        Wire_Frames = handles;
    }

    protected override void Start()
    {
        thisPage = "0";
        if (!Runtime.Services.Settings.HasKey("Tutorial0"))
            CallAfter(0.05f, Check_tuto0);
    }

    protected override void Update() => ControllerGate.Run(ref STOP, END, fade);

    /// <summary>True while any page is fading in or out.</summary>
    public bool Check_Active() => Active_P.Any(a => a);

    public void ClearActive(int num) => Active_P[num - 1] = false;

    /// <summary>
    /// The photo's file is there (the landmarks are looked for in it), or could not be written:
    /// then there is no photo, and the camera page is back at once, saying so. A photo retaken
    /// meanwhile is not kept.
    /// </summary>
    private void PhotoWritten(string name, bool written)
    {
        if (name != Photoname || name == _retaken)
        {
            if (written)
                Delete(name);
            return;
        }
        if (written)
        {
            detection?.Begin(name);
            return;
        }
        Photoname = "";
        if (thisPage != "2")
            return;
        Page_2?.ShowNow(false);
        Page_1?.ShowNow(true);
        ClearActive(1);
        ClearActive(2);
        BackToCamera(this);
        Change(null, null, "1");
    }

    // ------------------------------------------------------------------ dialogs, help, leaving

    public void CallBackDiaLogSetP2toP1()
    {
        if (STOP || END)
            return;
        SetP2toP1();
    }

    /// <summary>Asks whether to go back; a yes runs the back step of the page shown.</summary>
    public void CallBackDiaLog() => _scaffold.OpenBackDialog();

    /// <summary>Opens a help page over the procedure.</summary>
    public void GoHelp(string URL) => _scaffold.OpenHelp(URL);

    /// <summary>
    /// The save control of the last page: saves the record and goes back to the menu (the after
    /// image and the line layer rendered by the photo camera, the label value, the edit value and
    /// the action log). The pictures are encoded and written on worker threads; the page waits for
    /// them, and goes to the menu only once the record is on disk. A save that fails stays on the
    /// page and says why.
    /// </summary>
    public void GoMenu()
    {
        if (thisPage == "6")
            _scaffold.StartSave(SaveRecord, () => Save_mes, LeaveForMenu);
    }

    /// <summary>Back to the menu without saving.</summary>
    public void BackMenu()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start("Menu");
        END = true;
    }

    // ------------------------------------------------------------------ steps

    /// <summary>Opens a page's tutorial by itself the first time the page is entered.</summary>
    private void Tutorial(string key, Button? help)
    {
        var settings = Runtime.Services.Settings;
        if (settings.HasKey(key))
            return;
        help?.Click();
        settings.SetInt(key, 1);
    }

    private void Check_tuto0()
    {
        Question0?.Click();
        Runtime.Services.Settings.SetInt("Tutorial0", 1);
    }

    /// <summary>Shows the photo just taken in place of the live picture, at once: the page never shows a stale picture.</summary>
    private void ShowPhoto(Texture2D? photo)
    {
        if (photo is not null && CameraImage is not null)
        {
            _photo?.Dispose();
            _photo = photo;
            CameraImage.Texture = photo;
        }
        else
        {
            photo?.Dispose();
        }
        Phone_Camera?.SetReverse(false);
    }

    /// <summary>
    /// The mesh on the landmarks as the handles now stand, textured with the photo, in place of the
    /// photo element. The first time the mesh builds itself when its object is first shown.
    /// </summary>
    private void BuildMesh()
    {
        var pins = Wire_Frames.Select(w => w.LocalPosition).ToArray();
        Mesh_Maker?.Set_reset();
        var material = Make_Material(Photoname);
        if (material is not null)
            Mesh_Maker?.Set_Material(material);
        if (pins.Length >= 8)
            Mesh_Maker?.Set_PinPoints(pins);
        if (material is not null)
            Mesh_Maker_Base?.Set_Material(material);
        Mesh_Maker?.MeshUpdate();
        Mesh_Maker_Base?.MeshUpdate();
        Camera_View?.SetActive(false);
        Target_Mesh?.SetActive(true);
        Point_Mover_3D?.Reset_pos(0);
    }

    /// <summary>What the adjustment page's guide says while the photo is read again, and when it cannot be.</summary>
    public const string PhotoLoadingText = "写真を読み込んでいます…";
    public const string PhotoUnreadableText = "写真を読み込めませんでした。戻って撮り直してください。";

    /// <summary>Decodes the photo file when the picture taken is no longer there; on a worker (a test may make it slow).</summary>
    internal Func<string, Texture2D?> DecodePhoto = Texture2D.Load;

    /// <summary>The photo is being read again for the mesh.</summary>
    public bool PhotoLoading { get; private set; }

    private int _photoReads;

    /// <summary>
    /// The photo as the main texture of the photo material: the picture the photo element shows,
    /// decoded once when the photo was taken. Only if that is gone is the file read again, on a
    /// worker; the mesh waits untextured for it meanwhile and the page says so.
    /// </summary>
    private Material? Make_Material(string path)
    {
        if (Photo_mat is null)
            return null;
        _photoReads++;
        if (_photo is { IsDisposed: false })
        {
            PhotoLoading = false;
            Photo_mat.MainTexture = _photo;
            return Photo_mat;
        }
        // No picture of an earlier photo in its place meanwhile.
        Photo_mat.MainTexture = null;
        PhotoLoading = true;
        var read = _photoReads;
        var decode = DecodePhoto;
        var file = path + "_A.jpg";
        Runtime.Services.Dispatcher.Run(() => decode(file), photo => PhotoRead(read, path, photo, null), e => PhotoRead(read, path, null, e.Message));
        return Photo_mat;
    }

    /// <summary>The photo read again: on the meshes, or the page says it could not be read.</summary>
    private void PhotoRead(int read, string path, Texture2D? photo, string? error)
    {
        if (IsDestroyed || read != _photoReads || path != Photoname)
        {
            photo?.Dispose();
            return;
        }
        PhotoLoading = false;
        if (photo is null)
        {
            Runtime.LogWarning(nameof(Capture), "photo not read for the mesh: " + (error ?? "not an image"));
            ShowPhotoState(this);
            return;
        }
        // The photo element of the landmark page gets the picture too, unless it shows something else by now (the live camera).
        var old = _photo;
        _photo = photo;
        if (CameraImage is not null && (CameraImage.Texture is null || ReferenceEquals(CameraImage.Texture, old)))
            CameraImage.Texture = photo;
        old?.Dispose();
        if (Photo_mat is not null)
        {
            Photo_mat.MainTexture = photo;
            Mesh_Maker?.Set_Material(Photo_mat);
            Mesh_Maker_Base?.Set_Material(Photo_mat);
        }
        ShowPhotoState(this);
    }

    /// <summary>The adjustment page's "次へ": dimmed and without effect while the mesh has no photo.</summary>
    public Button? ToSave;

    /// <summary>How strong a control stands that does nothing for now (as undo with nothing to take back).</summary>
    internal const float DimmedControl = 0.35f;

    /// <summary>
    /// On the adjustment page, its guide message, or what holds up the photo in its place; its
    /// "次へ" is dimmed and does nothing until the photo is on the mesh.
    /// </summary>
    private static void ShowPhotoState(Capture c)
    {
        if (c.ToSave is { } next)
        {
            var ready = PhotoOnMesh(c);
            next.Interactable = ready;
            if (next.Node.GetComponent<GroupAlpha>() is { } alpha)
                alpha.Alpha = ready ? 1 : DimmedControl;
        }
        if (c.thisPage != "5" || c.Guide_mes is null)
            return;
        if (c.PhotoLoading)
            c.Guide_mes.Content = PhotoLoadingText;
        else if (c.Photo_mat is { MainTexture: null })
            c.Guide_mes.Content = PhotoUnreadableText;
        else if (c.textData is not null)
            c.Guide_mes.Content = c.textData.Getmes(PageIndex("5"));
    }

    /// <summary>Discards the photo file (the photo name stays until the next photo).</summary>
    private void Clear_A()
    {
        // A photo still being written is deleted once it is there.
        _retaken = Photoname;
        Delete(Photoname);
    }

    private void Delete(string photoName)
    {
        try
        {
            File.Delete(photoName + "_A.jpg");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.LogWarning(nameof(Capture), "写真を削除できませんでした: " + e.Message);
        }
    }

    /// <summary>The photo check and the confirmation go back to the camera and delete the photo: the dialog says so.</summary>
    private void DialogOpened(Scene scene)
    {
        if (thisPage is "2" or "3" && scene.AllNodes().Select(n => n.GetComponent<BackDialogManager>()).FirstOrDefault(m => m is not null) is { Message: { } message })
            message.Content = BackDialogManager.DiscardsPhoto;
    }

    protected override void OnDestroyed()
    {
        _scaffoldField?.Release();
        _photo?.Dispose();
        _taken?.Dispose();
    }
}
