namespace Yokogao.App.Capture;

/// <summary>The guide picture of the landmark page; the controller resets it on entering that page.</summary>
public sealed class Sample_Image : EnlargeablePicture
{
    protected override bool LogsClicks => true;

    public void reset() => ResetToSmall();
}
