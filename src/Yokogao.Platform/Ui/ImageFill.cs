namespace Yokogao.Platform.Ui;

public enum ImageFill
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's border stays unscaled.</summary>
    Sliced,
}
