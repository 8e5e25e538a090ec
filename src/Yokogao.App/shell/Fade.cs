using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>
/// The scene's transition overlay: fades in from black when the scene starts; a controller names
/// the next scene and starts the fade-out, and that scene loads once the overlay is opaque.
/// </summary>
public sealed class Fade : Behaviour
{
    public Image? fade;
    public float alpha = 1f;
    public float speed = 1f;
    public string NextScene = "";
    public bool FadeIn = true;
    public bool FadeOut;

    public void Fade_Start(string next)
    {
        NextScene = next;
        FadeOut = true;
    }

    /// <summary>True while a fade-out has been asked for during the fade-in.</summary>
    public bool GetState() => FadeIn && FadeOut;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (FadeIn)
        {
            if (!(alpha > 0))
                return;
            alpha -= 1f / speed * dt;
            if (alpha <= 0)
            {
                alpha = 0;
                SetColor(0);
                FadeIn = false;
                fade?.Node.SetActive(false);
            }
            else
            {
                SetColor(alpha);
            }
        }
        else if (FadeOut)
        {
            if (!(alpha < 1))
                return;
            // The overlay comes back for the fade-out, so leaving a scene is seen (and touches stop).
            if (fade is { } overlay && !overlay.Node.ActiveSelf)
                overlay.Node.SetActive(true);
            alpha += 1f / speed * dt;
            if (alpha >= 1)
            {
                alpha = 1;
                FadeOut = false;
                Runtime.LoadScene(NextScene);
            }
            SetColor(alpha);
        }
    }

    private void SetColor(float a)
    {
        if (fade is not null)
            fade.Color = SKColors.Black.WithAlpha((byte)Math.Round(Math.Clamp(a, 0, 1) * 255));
    }
}
