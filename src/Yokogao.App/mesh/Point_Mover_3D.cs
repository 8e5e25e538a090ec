using System.Globalization;
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>
/// The lip adjustment: two pairs of left/right controls step the lips by 0.1 mm or turn them by
/// 0.1°, with hold-to-repeat, the digit displays, and the action log stored with the record.
/// </summary>
public sealed class Point_Mover_3D : Behaviour
{
    public const float Rot_Limit = 300;
    public const int TUL = 2;
    public const int TLL = 1;

    /// <summary>Mesh units across the visible width <see cref="Base_Window"/>.</summary>
    private const float VisibleUnits = ProfileLayout.VisibleMeshWidth;

    public Mesh_Maker? maker;
    /// <summary>The parallel mode (millimetre steps) rather than the rotation mode; what shows the mode binds to it.</summary>
    public readonly Bindable<bool> Parallel = new(true);

    public bool PARA
    {
        get => Parallel.Value;
        set => Parallel.Value = value;
    }
    public Drug_3D? drug_Move_TLL;
    public Drug_3D? drug_Move_TUL;
    public bool L_DOWN_1;
    public bool R_DOWN_1;
    public bool L_DOWN_2;
    public bool R_DOWN_2;
    public float count;
    public Sprits_Slot_numbers? SSN_TUL;
    public Sprits_Slot_numbers? SSN_TLL;
    public Sprits_Slot_numbers_rot? SSN_SN;
    public Sprits_Slot_numbers_rot? SSN_SB;
    public Sprits_Slot_numbers? SSN_TUL_C;
    public Sprits_Slot_numbers? SSN_TLL_C;
    public Sprits_Slot_numbers_rot? SSN_SN_C;
    public Sprits_Slot_numbers_rot? SSN_SB_C;
    public Sprits_Slot_numbers? SSN_TUL_P;
    public Sprits_Slot_numbers? SSN_TLL_P;
    public Sprits_Slot_numbers_rot? SSN_SN_P;
    public Sprits_Slot_numbers_rot? SSN_SB_P;
    public int rot_under;
    public int rot_top;
    public int move_value_TUL;
    public int move_value_TLL;
    /// <summary>Mesh units per 0.1 mm step: the guide's scale once it is set, the untouched guide's until then.</summary>
    /// <summary>Millimetres per unit of the mesh (see <see cref="Base_mm"/>); what reads it binds to it.</summary>
    public readonly Bindable<float> Scale = new(DefaultBase_mm);

    public float Base_mm
    {
        get => Scale.Value;
        set => Scale.Value = value;
    }
    public float Base_Window;
    public Text? photo_wide;
    public string recollection = "";
    public int ActionType = -1;
    public int ActionCombo;

    /// <summary>A step was taken and is about to enter the log (the log still reads as before it): the undo history listens.</summary>
    public event Action? StepLogging;

    /// <summary>The counters and the log were zeroed (a new build): the undo history starts afresh.</summary>
    public event Action? LogCleared;

    protected override void Start() => MeasureWindow();

    /// <summary>The visible picture's width in pixels, which spans 6.48 mesh units.</summary>
    private void MeasureWindow()
    {
        Base_Window = ProfileLayout.BaseWindow(UserInput.ScreenWidth, UserInput.ScreenHeight);
        Log("//横：" + Base_Window.ToString(CultureInfo.CurrentCulture) + "px = 6.48");
    }

    protected override void Update()
    {
        if (!(L_DOWN_1 || R_DOWN_1 || L_DOWN_2 || R_DOWN_2))
            return;
        count += Time.DeltaTime;
        if (count <= 1.0f)
            return;
        count -= 0.01f;
        _holdRepeated = true;
        if (L_DOWN_1)
            Move_Left_1();
        if (R_DOWN_1)
            Move_Right_1();
        if (L_DOWN_2)
            Move_Left_2();
        if (R_DOWN_2)
            Move_Right_2();
    }

    // ------------------------------------------------------------------ calibration

    /// <summary>
    /// Calibrates from the guide line: <paramref name="Wide"/> is half its width in screen pixels,
    /// and the whole guide stands for 3 cm on the subject.
    /// </summary>
    public void SetBase_mm(float Wide)
    {
        if (Base_Window <= 0)
            MeasureWindow();
        var w = Base_Window / Wide * 1.5f;
        // w cm span the visible 6.48 units, so 0.1 mm (a hundredth of a centimetre) is this:
        Base_mm = VisibleUnits / (w * 100);
        ShowPhotoWidth();
    }

    public void SetBase_mm_Direct(float mm)
    {
        Base_mm = mm;
        ShowPhotoWidth();
    }

    /// <summary>
    /// The scale of the guide line as it first lies on the guide page (3 cm over 150 of a
    /// 1080-pixel view's width: 10.8 cm across the view): what a record without a scale of its own
    /// is adjusted on, so that a 0.1 mm step stays a small step.
    /// </summary>
    public const float DefaultBase_mm = VisibleUnits / (10.8f * 100);

    /// <summary>Set when the record being adjusted holds no scale: the page says so beside the photo width.</summary>
    public bool ScaleMissing;

    /// <summary>Adjusts on the standard scale, saying on the page that the record holds none.</summary>
    public void UseDefaultScale()
    {
        ScaleMissing = true;
        SetBase_mm_Direct(DefaultBase_mm);
    }

    /// <summary>The photo's width on the subject, as the scale check shows it too.</summary>
    private void ShowPhotoWidth()
    {
        if (photo_wide is not null)
            photo_wide.Content = ScaleReadout.PhotoWidthText(Base_mm) + (ScaleMissing ? "（記録に縮尺がないため標準の縮尺）" : "");
    }

    public float GetBase_mm() => Base_mm;

    // ------------------------------------------------------------------ steps

    public void Data_Set_TLL(Drug_3D marker) => drug_Move_TLL = marker;

    public void Data_Set_TUL(Drug_3D marker) => drug_Move_TUL = marker;

    public void Move_Left_1() => Step(lower: true, left: true);

    public void Move_Right_1() => Step(lower: true, left: false);

    public void Move_Left_2() => Step(lower: false, left: true);

    public void Move_Right_2() => Step(lower: false, left: false);

    /// <summary>
    /// One step of a lip's pair of controls (pair 1 the lower lip, pair 2 the upper): 0.1 mm
    /// forward or back in the parallel mode, as long as the lip's marker has room; else 0.1° about
    /// the lip's pivot (the lower lip's control turns about SB, the upper's about SN) within the
    /// turn limit. The counter, the log and the displays follow a step taken.
    /// </summary>
    private void Step(bool lower, bool left)
    {
        if (PARA)
        {
            var d = left ? -Base_mm : Base_mm;
            var marker = lower ? drug_Move_TLL : drug_Move_TUL;
            if (marker is null || !marker.MOVE_X(d))
                return;
            maker?.SetVertex_PARA(lower ? TLL : TUL, new Vector3(d, 0, 0));
            ref var moved = ref lower ? ref move_value_TLL : ref move_value_TUL;
            moved += left ? -1 : 1;
            // Log actions: 1/2 the upper lip forward/back, 3/4 the lower lip.
            SetAction((lower ? 3 : 1) + (left ? 1 : 0));
            if (lower)
                ShowTll();
            else
                ShowTul();
            return;
        }
        ref var turned = ref lower ? ref rot_under : ref rot_top;
        if (left ? turned >= Rot_Limit : turned < -Rot_Limit + 1)
            return;
        maker?.SetVertex_SPIN(lower ? 20 : 25, left ? 0.1f : -0.1f);
        turned += left ? 1 : -1;
        // Log actions: 5/6 the upper lip's turn, 7/8 the lower lip's.
        SetAction((lower ? 7 : 5) + (left ? 1 : 0));
        if (lower)
            ShowSb();
        else
            ShowSn();
    }

    // ------------------------------------------------------------------ hold to repeat

    public void Down_L1() => Hold(ref L_DOWN_1);

    public void Down_R1() => Hold(ref R_DOWN_1);

    public void Down_L2() => Hold(ref L_DOWN_2);

    public void Down_R2() => Hold(ref R_DOWN_2);

    public void Up_L1() => L_DOWN_1 = false;

    public void Up_R1() => R_DOWN_1 = false;

    public void Up_L2() => L_DOWN_2 = false;

    public void Up_R2() => R_DOWN_2 = false;

    private void Hold(ref bool flag)
    {
        flag = true;
        count = 0;
        _holdRepeated = false;
    }

    private bool _holdRepeated;

    /// <summary>
    /// Whether the hold that just ended stepped by itself; asking clears it. The click that
    /// follows such a hold's release is not one more step: a tap is one step, a hold is its repeats.
    /// </summary>
    public bool TakeHoldRepeated()
    {
        var repeated = _holdRepeated;
        _holdRepeated = false;
        return repeated;
    }

    // ------------------------------------------------------------------ values and log

    public string GetMove(int X) => X switch
    {
        0 => Tenths(move_value_TUL),
        1 => Tenths(move_value_TLL),
        2 => Tenths(rot_top),
        3 => Tenths(rot_under),
        _ => "0",
    };

    private static string Tenths(int value) => value.ToString("F1", CultureInfo.CurrentCulture);

    public void Reset_pos(int mode)
    {
        Log("りせっと");
        rot_under = 0;
        rot_top = 0;
        move_value_TUL = 0;
        move_value_TLL = 0;
        recollection = "";
        ActionType = -1;
        ShowAll();
        LogCleared?.Invoke();
    }

    private void SetAction(int act)
    {
        StepLogging?.Invoke();
        if (act == ActionType)
        {
            ActionCombo++;
            return;
        }
        CloseRun();
        ActionType = act;
        ActionCombo = 1;
    }

    public void Act_Enter()
    {
        CloseRun();
        ActionType = -1;
    }

    private void CloseRun()
    {
        if (ActionType == -1)
            return;
        // Runs of one action are counted, not appended, so a held control adds nothing per step.
        recollection += ActionType.ToString(CultureInfo.InvariantCulture) + ActionCombo.ToString(CultureInfo.InvariantCulture) + "@";
    }

    public string Getrecollection() => recollection;

    /// <summary>Replays the stored log of a record onto the freshly built mesh.</summary>
    public void reproduction(string Photoname)
    {
        Log("復元");
        ReplayLog(Runtime.Services.Settings.GetString(PhotoRecord.ActionsKey(Photoname), ""));
    }

    /// <summary>Replays an action log onto the mesh as it stands and takes it as the log (undo rebuilds from one).</summary>
    public void ReplayLog(string log)
    {
        recollection = log;
        var records = recollection.Split('@');
        for (var k = 0; k < records.Length - 1; k++)
        {
            var record = records[k];
            if (record.Length == 0
                || !int.TryParse(record.AsSpan(0, 1), NumberStyles.None, CultureInfo.InvariantCulture, out var action)
                || !int.TryParse(record.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                // A damaged record ends the replay; what came before stays applied.
                return;
            }
            for (var i = 0; i < n; i++)
                Replay(action);
        }
        ShowAll();
    }

    private void Replay(int action)
    {
        switch (action)
        {
            case 1:
                ReplayMove(drug_Move_TUL, TUL, Base_mm);
                move_value_TUL++;
                break;
            case 2:
                ReplayMove(drug_Move_TUL, TUL, -Base_mm);
                move_value_TUL--;
                break;
            case 3:
                ReplayMove(drug_Move_TLL, TLL, Base_mm);
                move_value_TLL++;
                break;
            case 4:
                ReplayMove(drug_Move_TLL, TLL, -Base_mm);
                move_value_TLL--;
                break;
            case 5:
                maker?.SetVertex_SPIN(25, -0.1f);
                rot_top--;
                break;
            case 6:
                maker?.SetVertex_SPIN(25, 0.1f);
                rot_top++;
                break;
            case 7:
                maker?.SetVertex_SPIN(20, -0.1f);
                rot_under--;
                break;
            case 8:
                maker?.SetVertex_SPIN(20, 0.1f);
                rot_under++;
                break;
        }
    }

    /// <summary>
    /// The marker's counter first, then the mesh, as a live step does, so that the marker ends on
    /// its vertex; the counter's refusal does not stop the mesh (the log is what was shown).
    /// </summary>
    private void ReplayMove(Drug_3D? marker, int target, float d)
    {
        marker?.MOVE_X(d);
        maker?.SetVertex_PARA(target, new Vector3(d, 0, 0));
    }

    // ------------------------------------------------------------------ displays

    private void ShowAll()
    {
        ShowTul();
        ShowTll();
        ShowSn();
        ShowSb();
    }

    private void ShowTul() => Show(SSN_TUL, SSN_TUL_C, SSN_TUL_P, move_value_TUL);

    private void ShowTll() => Show(SSN_TLL, SSN_TLL_C, SSN_TLL_P, move_value_TLL);

    private void ShowSn() => Show(SSN_SN, SSN_SN_C, SSN_SN_P, rot_top);

    private void ShowSb() => Show(SSN_SB, SSN_SB_C, SSN_SB_P, rot_under);

    private static void Show(Sprits_Slot_numbers? a, Sprits_Slot_numbers? b, Sprits_Slot_numbers? c, int value)
    {
        a?.Set_Numbers(value);
        b?.Set_Numbers(value);
        c?.Set_Numbers(value);
    }

    private static void Show(Sprits_Slot_numbers_rot? a, Sprits_Slot_numbers_rot? b, Sprits_Slot_numbers_rot? c, int value)
    {
        a?.Set_Numbers(value);
        b?.Set_Numbers(value);
        c?.Set_Numbers(value);
    }
}
