using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// The capture procedure's controller: the current page and every step between pages, the
/// guide texts, each tutorial once, the help page, the back dialog and the back step per page.
/// Each page change fades two pages; while any page fades no other step starts.
/// </summary>
public sealed partial class Capture : Behaviour
{
    /// <summary>The crop proportion of the saved after image.</summary>
    public const float CAMERAVIEW_OFFSET = 1.232f;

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
    public Yokogao.App.Detection.LandmarkAutoPlacement? autoLandmarks;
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

    public string htmlFilePass = "";
    public bool STOP = true;
    public bool END;
    public string thisPage = "0";
    public string Photoname = "";
    public bool[] Active_P = new bool[8];

    private SceneHandOver? _handOver;
    private Texture2D? _photo;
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

    // ------------------------------------------------------------------ transitions

    public void SetP0toP1()
    {
        if (Check_Active() || STOP || END)
            return;
        Lock(7, 0);
        Camera_View?.SetActive(true);
        Phone_Camera?.start();
        Tutorial("Tutorial1", Question1);
        Change(Page_0, Page_1, "1", 0);
    }

    public void SetP1toP0()
    {
        if (Check_Active() || STOP || END)
            return;
        Lock(7, 0);
        Camera_View?.SetActive(false);
        Phone_Camera?.stop();
        Phone_Camera?.HideNotice();
        Change(Page_1, Page_0, "0", 7);
    }

    public bool SetP1toP2()
    {
        if (Check_Active() || STOP || END)
            return false;
        // No photo, no step: the camera says on the page why (no picture yet).
        if (Phone_Camera?.ToConfig(out var shown, PhotoWritten) is not { } name)
            return false;
        Photoname = name;
        Lock(0, 1);
        ShowPhoto(shown);
        Change(Page_1, Page_2, "2", 1);
        return true;
    }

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
        BackToCamera();
        Change(null, null, "1", 0);
    }

    public bool SetP2toP1()
    {
        if (Check_Active())
            return false;
        Lock(0, 1);
        BackToCamera();
        Change(Page_2, Page_1, "1", 0);
        Clear_A();
        return true;
    }

    public void SetP2toP3()
    {
        if (Check_Active())
            return;
        Lock(1, 2);
        Change(Page_2, Page_3, "3", 2);
    }

    public void SetP2toPL()
    {
        if (Check_Active())
            return;
        Lock(1, 6);
        Tutorial("TutorialL", QuestionL);
        Change(Page_2, Page_L, "L", 6);
    }

    public void SetPLtoP4()
    {
        if (Check_Active())
            return;
        Lock(6, 3);
        // From the guide line the first template is current again; every entry starts on the template.
        frame_Point_Data?.ResetTemplates();
        PlaceOnTemplate();
        FixScale();
        Tutorial("Tutorial4", Question4);
        Change(Page_L, Page_4, "4", 3);
    }

    public void SetPLtoP3()
    {
        if (Check_Active())
            return;
        Lock(6, 2);
        FixScale();
        Change(Page_L, Page_3, "3", 2);
    }

    public void SetPLtoP1()
    {
        if (Check_Active())
            return;
        Lock(6, 0);
        BackToCamera();
        FixScale();
        // The photo stays on disk: going back from the guide line keeps it.
        Change(Page_L, Page_1, "1", 0);
    }

    public bool SetP3toP1()
    {
        if (Check_Active())
            return false;
        Lock(0, 2);
        BackToCamera();
        Change(Page_3, Page_1, "1", 0);
        Clear_A();
        return true;
    }

    public void SetP3toP4()
    {
        if (Check_Active())
            return;
        Lock(2, 3);
        PlaceOnTemplate();
        sample_Image?.reset();
        Change(Page_3, Page_4, "4", 3);
    }

    public void SetP4toPL()
    {
        if (Check_Active())
            return;
        Lock(3, 6);
        Change(Page_4, Page_L, "L", 6);
    }

    public void SetP4toP3()
    {
        if (Check_Active())
            return;
        Lock(2, 3);
        Change(Page_4, Page_3, "3", 2);
    }

    public void SetP4toP5()
    {
        if (Check_Active())
            return;
        Lock(3, 4);
        BuildMesh();
        Tutorial("Tutorial5", Question5);
        Change(Page_4, Page_5, "5", 4);
    }

    public void SetP5toP4()
    {
        if (Check_Active())
            return;
        Lock(3, 4);
        Camera_View?.SetActive(true);
        Target_Mesh?.SetActive(false);
        Mesh_Maker?.bit_break();
        Change(Page_5, Page_4, "4", 3);
    }

    public void SetP5toP6()
    {
        if (Check_Active())
            return;
        Lock(4, 5);
        Bit_Base?.SetActive(false);
        Change(Page_5, Page_6, "6", 5);
    }

    public void SetP6toP5()
    {
        if (Check_Active() || _save.Busy)
            return;
        // Back to the adjustment: what a failed save kept no longer holds.
        _save.Forget(Save_mes);
        Lock(4, 5);
        Bit_Base?.SetActive(true);
        Change(Page_6, Page_5, "5", 4);
    }

    public bool SetP2toP1bool() => !Check_Active();

    public bool SetP3toP1bool() => !Check_Active();

    // ------------------------------------------------------------------ dialogs, help, leaving

    public void CallBackDiaLogSetP2toP1()
    {
        if (STOP || END)
            return;
        SetP2toP1();
    }

    /// <summary>Asks whether to go back; a yes runs the back step of the page shown.</summary>
    public void CallBackDiaLog()
    {
        if (STOP || END)
            return;
        HandOver();
        Runtime.LoadScene("Back_Dialog", SceneLoadMode.Additive);
    }

    /// <summary>Opens a help page over the procedure.</summary>
    public void GoHelp(string URL)
    {
        if (STOP || END)
            return;
        htmlFilePass = URL;
        HandOver();
        Runtime.LoadScene("WebView", SceneLoadMode.Additive);
    }

    /// <summary>The save control: writes the record, then back to the menu.</summary>
    public void GoMenu()
    {
        if (STOP || END || _save.Busy)
            return;
        StartRoutine(Save_Photo());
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

    private void Lock(int a, int b)
    {
        Active_P[a] = true;
        Active_P[b] = true;
    }

    private void Change(UIPage? from, UIPage? to, string page, int text)
    {
        from?.Set_OUT();
        to?.Set_IN();
        thisPage = page;
        Log("page " + page);
        if (textData is null)
            return;
        if (Guide_text is not null)
            Guide_text.Content = textData.GetTop(text);
        if (Guide_mes is not null)
            Guide_mes.Content = textData.Getmes(text);
    }

    /// <summary>The handles on the current template, landmark 0 selected, those places kept for the reset.</summary>
    private void PlaceOnTemplate()
    {
        Point_Mover?.point_Reset();
        Use_Frame_Data?.Set_Data();
        Point_Mover?.SetResetPositions();
        autoLandmarks?.Enter();
    }

    /// <summary>Leaving the guide line fixes the millimetre step from its width.</summary>
    private void FixScale()
    {
        if (oneLine is not null)
            Point_Mover_3D?.SetBase_mm(oneLine.GetWide());
    }

    private void BackToCamera()
    {
        phoneCam?.phoneCam?.Play();
        phoneCam?.SetCameraImage();
    }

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

    /// <summary>Shows the photo just taken in place of the live picture, unmirrored, as it is stored.</summary>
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

    /// <summary>
    /// The photo as the main texture of the photo material: the picture the photo element shows,
    /// decoded once when the photo was taken (read again only if that failed).
    /// </summary>
    private Material? Make_Material(string path)
    {
        if (Photo_mat is null)
            return null;
        if (_photo is null || _photo.IsDisposed)
        {
            _photo = Texture2D.Load(path + "_A.jpg");
        }
        if (_photo is not null)
            Photo_mat.MainTexture = _photo;
        return Photo_mat;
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

    private void HandOver() => (_handOver ??= new SceneHandOver(OnSceneLoaded)).Arm(Runtime);

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        Log("/////" + scene.Name);
        Log("/////" + mode);
        if (scene.Name == "WebView")
            Web.HelpHandOver.PassAddress(scene, htmlFilePass);
        else if (scene.Name == "Back_Dialog")
        {
            FindIn(scene, "YesButton")?.GetComponent<Button>()?.OnClick.AddListener(BackStep);
            // The photo check and the confirmation go back to the camera and delete the photo.
            if (thisPage is "2" or "3" && scene.AllNodes().Select(n => n.GetComponent<BackDialogManager>()).FirstOrDefault(m => m is not null) is { Message: { } message })
                message.Content = BackDialogManager.DiscardsPhoto;
        }
    }

    private static Node? FindIn(Scene scene, string name) => scene.AllNodes().FirstOrDefault(n => n.Name == name);

    /// <summary>The back step of the page shown, then the dialog closes.</summary>
    private void BackStep()
    {
        switch (thisPage)
        {
            case "0":
                BackMenu();
                break;
            case "1":
                SetP1toP0();
                break;
            case "2":
                SetP2toP1();
                break;
            case "3":
                SetP3toP1();
                break;
            case "L":
                SetPLtoP1();
                break;
            case "4":
                SetP4toPL();
                break;
            case "5":
                SetP5toP4();
                break;
            case "6":
                SetP6toP5();
                break;
        }
        Runtime.Find("button_Close")?.GetComponent<Button>()?.Click();
        Runtime.Find("YesButton")?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
    }

    protected override void OnDestroyed()
    {
        _handOver?.Disarm();
        _photo?.Dispose();
    }
}
