using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>The sample picture of the selected landmark (where it lies on a profile) with its two name pictures.</summary>
public sealed class Wire_Sample_Image : Behaviour
{
    public Image? image;
    public Image? Pick;
    public Image? Pick_jp;
    public Sprite[] images = [];
    public Sprite[] sprites = [];
    public Sprite[] sprites_jp = [];
    public Node? Rt;
    public Node? Rt_jp;

    public void SetImage(int num)
    {
        if (image is not null)
            image.Sprite = images[num];
        if (Pick is not null)
            Pick.Sprite = sprites[num];
        if (Pick_jp is not null)
            Pick_jp.Sprite = sprites_jp[num];
        Rt?.Layout?.SetSize(sprites[num].Width, sprites[num].Height);
        Rt_jp?.Layout?.SetSize(sprites_jp[num].Width, sprites_jp[num].Height);
    }
}
