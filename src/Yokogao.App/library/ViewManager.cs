/*
 * Switches the record viewer between its portrait and landscape lists and lays the pick view over
 * either. Update waits until the fade reports false, then compares the device orientation with
 * LAND and calls Land_Open or Land_Close on a change. View_Block.PickOpen copies its overlay
 * states here, registers itself through Set_VB and calls Land_Close before PickOpen; LAND is left
 * alone by that sequence, so PickClose can bring the right layout back. OPEN and LAND_L hold off a
 * turn to landscape while the pick view is up. Leave fades to another scene once, after which
 * Update does nothing.
 */
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;

namespace Yokogao.App.Library;

/// <summary>
/// The viewer's layout: the portrait set or, with the device held sideways, the landscape set;
/// the before-and-after view over them with its line overlays in step with the tile's; the
/// edit-check windows; and the ways out (the menu, a reload after a delete, the re-edit).
/// </summary>
public sealed class ViewManager : Behaviour
{
    public Fade? fade;
    public View_Swipe_PickImage? VSP;
    public Node? Image_Base;
    public Node? CloseBuuton;
    public Node? BackHomeButton;
    public Node? Guide_Buck_Top;
    public Node? Guide_text_Top;
    public Node? Guide_Buck_View;
    public Node? Guide_text_View;
    public Node? Guide_text;
    public Node? Guide_Buck;
    public Node? Guide_Buck_Port;
    public Node? scrool_PORT;
    public Node? scrool_LAND;
    public Input_Check? Input_Check;
    public Pick_Image? Pick_Image;
    public Node? PortSet_root;
    public Node? LandSet_root;
    public Node? Line_View_Befor;
    public Node? Line_View_After;
    public Node? Edit_Check_Window_P;
    public Node? Edit_Check_Window_L;
    public Node? return_button;
    public Node? return_button_L;

    /// <summary>
    /// True until the fade's GetState first returns false; until then Update reads no orientation
    /// and Leave ignores requests.
    /// </summary>
    private bool STOP = true;
    private bool END;
    private bool OPEN;
    /// <summary>
    /// The layout last chosen from the device orientation, not what is on screen: the pick view
    /// hides both sets without changing it.
    /// </summary>
    private bool LAND;
    /// <summary>
    /// Held from PickOpen to PickClose so that Update skips orientation changes. A device turned
    /// upright meanwhile gets the landscape set back on closing, and the next Update then switches
    /// it to portrait.
    /// </summary>
    private bool LAND_L;
    private View_Block? VB;

    protected override void Start() => scrool_LAND?.SetActive(false);

    protected override void Update()
    {
        if (END)
            return;
        if (STOP)
        {
            // A missing fade counts as finished. The orientation is first read on the frame after
            // this one.
            if (!(fade?.GetState() ?? false))
                STOP = false;
            return;
        }
        var orientation = UserInput.Orientation;
        // Other orientations than these two match neither branch, so the current set stays.
        if (orientation == DeviceOrientation.LandscapeLeft && !LAND && !LAND_L)
        {
            LAND = true;
            Land_Open();
        }
        else if (orientation == DeviceOrientation.Portrait && LAND && !LAND_L)
        {
            LAND = false;
            Land_Close();
        }
    }

    public void Land_Open()
    {
        if (OPEN)
            return;
        ShowSet(PortSet_root, false);
        ShowSet(LandSet_root, true);
        scrool_PORT?.SetActive(false);
        scrool_LAND?.SetActive(RecordCount >= 2);
        Input_Check?.SetLandscape(true);
        return_button?.SetActive(false);
        return_button_L?.SetActive(true);
        Runtime.Screen.SidewaysLayout = true;
    }

    public void Land_Close()
    {
        // There is no OPEN check here, unlike in Land_Open, because PickClose calls this while
        // OPEN is still true.
        ShowSet(PortSet_root, true);
        ShowSet(LandSet_root, false);
        scrool_PORT?.SetActive(RecordCount >= 3);
        scrool_LAND?.SetActive(false);
        Input_Check?.SetLandscape(false);
        return_button?.SetActive(true);
        return_button_L?.SetActive(false);
        Runtime.Screen.SidewaysLayout = false;
    }

    public void PickOpen(bool AFTER)
    {
        ShowSet(PortSet_root, false);
        ShowSet(LandSet_root, false);
        Image_Base?.SetActive(true);
        CloseBuuton?.SetActive(true);
        BackHomeButton?.SetActive(false);
        SetPickGuides(true);
        scrool_PORT?.SetActive(false);
        scrool_LAND?.SetActive(false);
        if (AFTER)
            VSP?.SetAfterStart();
        else
            VSP?.SetBeforStart();
        OPEN = true;
        LAND_L = true;
        // The list stays put under the open view: a pan of a zoomed page is no flick.
        if (Input_Check is not null)
            Input_Check.Paused = true;
    }

    public void PickClose()
    {
        Image_Base?.SetActive(false);
        CloseBuuton?.SetActive(false);
        BackHomeButton?.SetActive(true);
        SetPickGuides(false);
        Guide_text?.SetActive(false);
        Guide_Buck?.SetActive(false);
        // Land_Open would return at once, as OPEN is cleared only further down, so the landscape
        // steps are carried out here.
        if (LAND)
        {
            // As when the set opened: no bar for a single record.
            scrool_LAND?.SetActive(RecordCount >= 2);
            Input_Check?.SetLandscape(true);
            ShowSet(LandSet_root, true);
            return_button?.SetActive(false);
            return_button_L?.SetActive(true);
            Runtime.Screen.SidewaysLayout = true;
        }
        else
        {
            scrool_PORT?.SetActive(RecordCount >= 3);
            ShowSet(PortSet_root, true);
            Land_Close();
        }
        Pick_Image?.ClearSTANBY();
        OPEN = false;
        LAND_L = false;
        if (Input_Check is not null)
            Input_Check.Paused = false;
    }

    /// <summary>
    /// With no tile registered the callback is null and just the overlay here changes.
    /// </summary>
    public void Line_View_Toggle_Befor() => Toggle(Line_View_Befor, VB is null ? null : VB.Set_Line_View_Befor);

    public void Line_View_Toggle_After() => Toggle(Line_View_After, VB is null ? null : VB.Set_Line_View_After);

    /// <summary>Inverts a pick-view overlay and gives the current tile's overlay the same state.</summary>
    private static void Toggle(Node? overlay, Action<bool>? tile)
    {
        if (overlay is null)
            return;
        overlay.SetActive(!overlay.ActiveSelf);
        // The tile is given the overlay's resulting state rather than inverting its own, so the
        // two agree even if they differed before.
        tile?.Invoke(overlay.ActiveSelf);
    }

    public void Set_Line_View_Befor(bool F) => Line_View_Befor?.SetActive(F);

    public void Set_Line_View_After(bool F) => Line_View_After?.SetActive(F);

    public void Set_VB(View_Block vb) => VB = vb;

    public void Open_Edit_Check_P() => Edit_Check_Window_P?.SetActive(true);

    public void Close_Edit_Check_P() => Edit_Check_Window_P?.SetActive(false);

    public void Open_Edit_Check_L() => Edit_Check_Window_L?.SetActive(true);

    public void Close_Edit_Check_L() => Edit_Check_Window_L?.SetActive(false);

    /// <summary>
    /// Loads the scene directly, without the fade. View_Block.GoEdit stores the photo name under
    /// PhotoRecord.EditTargetKey before it opens the check window.
    /// </summary>
    public void GoEdit() => Runtime.LoadScene("Re_Edit");

    public void GoMenu() => Leave("Menu");

    public void ReLoad() => Leave("Photo_View");

    private void Leave(string scene)
    {
        // The first accepted request wins: END then blocks later ones, so a second tap cannot
        // start another fade.
        if (STOP || END)
            return;
        fade?.Fade_Start(scene);
        END = true;
    }

    /// <summary>
    /// Zero without an Input_Check, which keeps both scroll bars hidden.
    /// </summary>
    private int RecordCount => Input_Check?.GetDataNum() ?? 0;

    private void SetPickGuides(bool shown)
    {
        Guide_Buck_Top?.SetActive(shown);
        Guide_text_Top?.SetActive(shown);
        Guide_Buck_View?.SetActive(shown);
        Guide_text_View?.SetActive(shown);
    }

    /// <summary>
    /// Hides by scale instead of SetActive, so the nodes of the hidden set keep their active state.
    /// </summary>
    private static void ShowSet(Node? root, bool shown)
    {
        if (root is not null)
            root.LocalScale = shown ? Vector3.One : Vector3.Zero;
    }
}
