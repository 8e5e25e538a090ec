namespace Yokogao.App.Capture;

/// <summary>Which rule set the crop height: a screen wider than 9 : 16, one below 1920 pixels, or neither.</summary>
internal enum CropBranch
{
    Full,
    Wide,
    Short,
}
