using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>Fits a camera's viewport to a wanted aspect ratio on any screen shape.</summary>
public sealed class AspectKeeper : Behaviour
{
    public Camera? targetCamera;
    public Vector2 aspect = new(9, 16);
    public float Y;
    public float H = 1f;

    protected override void Update() => Apply();

    public void Apply()
    {
        if (targetCamera is null)
            return;
        targetCamera.Viewport = Fit(aspect, Y, H, UserInput.ScreenWidth, UserInput.ScreenHeight);
    }

    /// <summary>The viewport rectangle (viewport units, origin bottom-left) for a screen of the given size.</summary>
    internal static UiRect Fit(Vector2 aspect, float y, float h, float screenWidth, float screenHeight)
    {
        var rect = new UiRect(0, y, 1, h);
        var r = aspect.X / aspect.Y / (screenWidth / screenHeight);
        if (r < 1)
        {
            var width = r;
            return rect with { X = 0.5f - width * 0.5f, Width = width };
        }
        return rect with { Height = h / r, Y = 0.5f - (0.5f - y) / r };
    }
}
