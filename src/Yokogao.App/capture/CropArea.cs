namespace Yokogao.App.Capture;

/// <summary>
/// The part of the screen that a record's after image and line layer keep: the full width of
/// a 9 : 16 or taller screen (the centred 9 : 16 band of a wider one) and 1.232 times that in
/// height, reduced on screens below 1920 pixels. Pixels, origin bottom-left.
/// </summary>
internal readonly record struct CropArea(int X, int Y, int Width, int Height, CropBranch Branch, bool Centred)
{
    /// <summary>Crop height per crop width (Capture's CAMERAVIEW_OFFSET).</summary>
    public const float HeightPerWidth = 1.232f;

    public const float BaseAspect = 0.5625f;
    public const int FullHeight = 1920;
    public const float ShortScreenFactor = 0.623f;

    public static CropArea For(int screenWidth, int screenHeight)
    {
        var aspect = screenWidth / (float)screenHeight;
        var cw = screenWidth;
        var ch = (int)(screenWidth * HeightPerWidth);
        CropBranch branch;
        if (aspect > BaseAspect)
        {
            cw = (int)(BaseAspect * screenHeight);
            ch = (int)(cw * HeightPerWidth);
            branch = CropBranch.Wide;
        }
        else if (screenHeight < FullHeight)
        {
            ch = (int)(ch * ShortScreenFactor);
            branch = CropBranch.Short;
        }
        else
        {
            branch = CropBranch.Full;
        }
        // An exact 9 : 16 screen starts at x = 0; every other screen centres the crop.
        var centred = aspect != BaseAspect;
        var x = centred ? (screenWidth - cw) / 2 : 0;
        var y = screenHeight / 2 - ch / 2;
        return new CropArea(x, y, cw, ch, branch, centred);
    }
}
