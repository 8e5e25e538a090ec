namespace Yokogao.Platform.Rendering;

public enum CameraClear
{
    /// <summary>Fill the viewport with the background colour first.</summary>
    SolidColor,

    /// <summary>Draw over what is there.</summary>
    Nothing,
}
