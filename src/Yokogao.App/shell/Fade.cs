using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>
/// The scene's transition overlay: fades in from black when the scene starts; a controller names
/// the next scene and starts the fade-out, and that scene loads once the overlay is opaque.
/// In a window a person uses, each way takes <see cref="InteractiveSeconds"/>, and the overlay
/// lets touches through once the new scene is half drawn, so a click on a control that shows
/// is not lost; scripted runs keep <see cref="speed"/> and the overlay blocks until it is gone.
/// </summary>
public sealed class Fade : Behaviour
{
    public Image? fade;
    public float alpha = 1f;
    public float speed = 1f;
    public string NextScene = "";
    public bool FadeIn = true;
    public bool FadeOut;

    /// <summary>Each way of a transition in a window a person uses.</summary>
    public const float InteractiveSeconds = 0.3f;

    private bool Interactive => Runtime.Services.Interactive;

    /// <summary>Seconds for each way of the transition.</summary>
    public float Seconds => Interactive ? Math.Min(speed, InteractiveSeconds) : speed;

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
        var seconds = Seconds;
        if (FadeIn)
        {
            if (!(alpha > 0))
                return;
            alpha -= 1f / seconds * dt;
            // Half drawn: what shows takes touches already.
            if (Interactive && fade is not null && alpha <= 0.5f)
                fade.RaycastTarget = false;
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
            if (fade is not null)
                fade.RaycastTarget = true;
            alpha += 1f / seconds * dt;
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
