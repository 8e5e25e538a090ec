namespace Yokogao.App.Capture;

/// <summary>A guide picture like <see cref="Sample_Image"/>, without log lines or a reset.</summary>
public sealed class Sample_Image_Cursor : EnlargeablePicture
{
    protected override bool LogsClicks => false;
}
