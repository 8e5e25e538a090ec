using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// The landmark page's controls: selects one landmark at a time (wrapping round), steps it with
/// four arrows (a tap is one step; a held arrow repeats after one second, every 0.1 s), and puts
/// it back where the page placed it.
/// </summary>
public sealed class Point_Mover : Behaviour
{
    public const int POINT_NUM = 8;

    private const float Step = 5f;
    private const float RepeatDelay = 1.0f;
    private const float RepeatEvery = 0.1f;

    public readonly List<string> Names = ["TN", "SN", "TUL", "STO", "TLL", "Vmi", "SB", "TC"];
    public readonly List<string> Names_jp = ["鼻の最前方", "鼻下点", "上唇突出点", "上下唇接点", "下唇突出点", "下唇赤唇移行部", "オトガイ唇溝最深点", "オトガイ最突出点"];
    public Sprite? img_g;
    public Sprite? img_r;
    public Image[] images = [];
    public Drug_2D[] drug_2Ds = [];
    public Wire_Sample_Image? WSI;
    public Set_Sprite? Set_Sprite;
    public Set_Sprite? Set_Sprite_jp;
    public int num;
    public bool L_DOWN;
    public bool R_DOWN;
    public bool U_DOWN;
    public bool D_DOWN;
    public float count;
    public List<Vector3> PointResetPositions = new();

    /// <summary>Screen pixels that one pixel of the photo covers (the fine step); the page supplies it.</summary>
    public Func<float> PhotoPixel = () => 1f;

    /// <summary>The fine mode: the arrows step one pixel of the photo instead of five screen pixels.</summary>
    public bool Fine;

    /// <summary>Shown while the fine mode is on (the mode control's lit state).</summary>
    public Node? FineMark;

    private float StepNow => Fine ? FineStep : Step;

    /// <summary>One pixel of the photo, in screen pixels.</summary>
    public float FineStep => Math.Max(0.05f, PhotoPixel());

    public void ToggleFine()
    {
        Fine = !Fine;
        FineMark?.SetActive(Fine);
    }

    /// <summary>One fine step (a pixel of the photo) in a direction, whatever the mode: Shift or Alt with an arrow key.</summary>
    public void Fine_Left() => drug_2Ds[num].MOVE_X(-FineStep);
    public void Fine_Right() => drug_2Ds[num].MOVE_X(FineStep);
    public void Fine_Up() => drug_2Ds[num].MOVE_Y(FineStep);
    public void Fine_Down() => drug_2Ds[num].MOVE_Y(-FineStep);

    public void Next()
    {
        Mark(num, img_r);
        num = num == POINT_NUM - 1 ? 0 : num + 1;
        WSI?.SetImage(num);
        Set_Sprite?.Set_Next();
        Set_Sprite_jp?.Set_Next();
        Mark(num, img_g);
        drug_2Ds[num].select();
    }

    public void Prev()
    {
        Mark(num, img_r);
        num = num == 0 ? POINT_NUM - 1 : num - 1;
        WSI?.SetImage(num);
        Set_Sprite?.Set_Prev();
        Set_Sprite_jp?.Set_Prev();
        Mark(num, img_g);
        drug_2Ds[num].select();
    }

    /// <summary>Selects landmark 0 and resets both labels (without the ring's flash).</summary>
    public void point_Reset()
    {
        Mark(num, img_r);
        num = 0;
        WSI?.SetImage(0);
        Set_Sprite?.Set_Reset();
        Set_Sprite_jp?.Set_Reset();
        Mark(0, img_g);
    }

    public void To_Left() => drug_2Ds[num].MOVE_X(-StepNow);
    public void To_Right() => drug_2Ds[num].MOVE_X(StepNow);
    public void To_Up() => drug_2Ds[num].MOVE_Y(StepNow);
    public void To_Down() => drug_2Ds[num].MOVE_Y(-StepNow);

    public void Down_L() => Hold(ref L_DOWN);
    public void Down_R() => Hold(ref R_DOWN);
    public void Down_U() => Hold(ref U_DOWN);
    public void Down_D() => Hold(ref D_DOWN);
    public void Up_L() => L_DOWN = false;
    public void Up_R() => R_DOWN = false;
    public void Up_U() => U_DOWN = false;
    public void Up_D() => D_DOWN = false;

    /// <summary>Records where every handle stands now (scene positions), as the positions to go back to.</summary>
    public void SetResetPositions()
    {
        PointResetPositions = drug_2Ds.Select(d => d.Node.WorldPosition).ToList();
    }

    /// <summary>Puts the selected handle back where it was recorded.</summary>
    public void Drag_Point_Reset()
    {
        if (num < PointResetPositions.Count)
            drug_2Ds[num].Node.WorldPosition = PointResetPositions[num];
    }

    protected override void Update()
    {
        if (L_DOWN || R_DOWN || U_DOWN || D_DOWN)
            count += Time.DeltaTime;
        if (count > RepeatDelay)
        {
            count -= RepeatEvery;
            if (L_DOWN)
                To_Left();
            if (R_DOWN)
                To_Right();
            if (U_DOWN)
                To_Up();
            if (D_DOWN)
                To_Down();
        }
    }

    // Pressing an arrow restarts the delay, for every arrow held.
    private void Hold(ref bool flag)
    {
        flag = true;
        count = 0;
    }

    private void Mark(int i, Sprite? sprite)
    {
        if (i < images.Length)
            images[i].Sprite = sprite;
    }
}
