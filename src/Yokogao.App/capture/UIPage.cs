using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// One page of the capture procedure: fades its page in or out and tells the controller when the
/// fade is over, which releases the page's lock.
/// </summary>
public class UIPage : Behaviour, ITemplateButtons
{
    private static readonly SKColor TextGrey = new(51, 51, 51);

    public Capture? capture;
    public Node[] objects = [];
    public Node[] objects_alpha = [];
    public Text[] texts = [];
    public Text[] richTexts = [];
    public Graphic[] UISIs = [];
    public Text[] color_texts = [];
    public Image[] Buttons = [];
    private readonly List<Graphic?> images = new();
    private readonly List<Graphic?> images_alpha = new();
    public bool IN;
    public bool OUT;
    public float speed = 1f;
    public float alpha = 1f;
    public int Page_Num;
    public float sp_alpha = 1f;
    public float line_alpha = 1f;

    /// <summary>Tells the controller that this page's fade is over (the re-edit page tells its own controller).</summary>
    protected virtual void FadeEnded() => capture?.ClearActive(Page_Num);

    protected override void Start()
    {
        foreach (var o in objects)
            images.Add(o.GetComponent<Graphic>());
        foreach (var o in objects_alpha)
            images_alpha.Add(o.GetComponent<Graphic>());
        // A page that starts hidden must not show at full strength on the frame it is shown again.
        if (alpha <= 0)
            ApplyAlpha();
    }

    /// <summary>Shows the page and starts fading it in.</summary>
    public void Set_IN()
    {
        Node.SetActive(true);
        IN = true;
    }

    /// <summary>Starts fading the page out.</summary>
    public bool Set_OUT()
    {
        OUT = true;
        return true;
    }

    /// <summary>Shows or hides the page at once, ending a fade that is under way.</summary>
    public void ShowNow(bool shown)
    {
        IN = OUT = false;
        alpha = shown ? 1 : 0;
        ApplyAlpha();
        Node.SetActive(shown);
    }

    /// <summary>Marks button <paramref name="num"/> as the chosen one: white, the others grey.</summary>
    public void SetButtonColor(int num)
    {
        for (var i = 0; i < Buttons.Length; i++)
            Buttons[i].Color = i == num ? SKColors.White : new SKColor(128, 128, 128, 255);
    }

    /// <summary>Seconds of the page's fade: short in a window a person uses, as the scene's transitions.</summary>
    private float Seconds => Runtime.Services.Interactive ? Math.Min(speed, Shell.Fade.InteractiveSeconds) : speed;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var seconds = Seconds;
        if (IN)
        {
            if (alpha < 1)
            {
                alpha += 1f / seconds * dt;
                if (alpha >= 1)
                {
                    alpha = 1;
                    ApplyAlpha();
                    IN = false;
                    FadeEnded();
                }
                else
                {
                    ApplyAlpha();
                }
            }
        }
        else if (OUT)
        {
            if (alpha > 0)
            {
                alpha -= 1f / seconds * dt;
                if (alpha <= 0)
                {
                    alpha = 0;
                    ApplyAlpha();
                    OUT = false;
                    Node.SetActive(false);
                    FadeEnded();
                }
                else
                {
                    ApplyAlpha();
                }
            }
        }
    }

    private void ApplyAlpha()
    {
        var a = Alpha(alpha);
        for (var i = 0; i < objects.Length && i < images.Count; i++)
        {
            if (images[i] is { } g)
                g.Color = g.Color.WithAlpha(a);
        }
        for (var i = 0; i < objects_alpha.Length && i < images_alpha.Count; i++)
        {
            if (images_alpha[i] is { } g)
                g.Color = g.Color.WithAlpha(Alpha(alpha * sp_alpha));
        }
        foreach (var line in UISIs)
            line.Color = line.Color.WithAlpha(Alpha(LineAlpha(line)));
        foreach (var t in texts)
            t.Color = TextGrey.WithAlpha(a);
        foreach (var t in richTexts)
            t.Color = TextGrey.WithAlpha(a);
        foreach (var t in color_texts)
            t.Color = t.Color.WithAlpha(a);
    }

    /// <summary>
    /// A line that two pages show (the adjustment page and the last one share the reference line)
    /// is as strong as the strongest of them: the page fading out must not leave it hidden under
    /// the page fading in, whichever of the two is updated last.
    /// </summary>
    private float LineAlpha(Graphic line)
    {
        var a = alpha * line_alpha;
        foreach (var page in Runtime.ComponentsOf<UIPage>(includeHidden: false))
        {
            if (page != this && Array.IndexOf(page.UISIs, line) >= 0)
                a = MathF.Max(a, page.alpha * page.line_alpha);
        }
        return a;
    }

    private static byte Alpha(float a) => (byte)Math.Round(Math.Clamp(a, 0, 1) * 255);
}
