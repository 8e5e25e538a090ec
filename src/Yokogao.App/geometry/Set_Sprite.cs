using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>A label that shows one of a list of pictures (a landmark's name), cycling with the selection.</summary>
public sealed class Set_Sprite : Behaviour
{
    public Image? Image;
    public Node? Rt;
    public Sprite[] sprites = [];
    public int num;

    /// <summary>Shows picture <paramref name="n"/>, the element taking the picture's size.</summary>
    public void SetSprite(int n)
    {
        var sprite = sprites[n];
        if (Image is not null)
            Image.Sprite = sprite;
        Rt?.Layout?.SetSize(sprite.Width, sprite.Height);
    }

    public void Set_Next()
    {
        num++;
        if (num >= sprites.Length)
            num = 0;
        SetSprite(num);
    }

    public void Set_Prev()
    {
        num = num == 0 ? sprites.Length - 1 : num - 1;
        SetSprite(num);
    }

    public void Set_Reset()
    {
        num = 0;
        SetSprite(0);
    }
}
