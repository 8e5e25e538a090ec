using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>Names the page the before-and-after strip rests on: "調整前" or "調整後".</summary>
public sealed class Image_Base : Behaviour
{
    /// <summary>Half way between the two pages (0 and -770).</summary>
    private const float MIDDLE = -375f;

    /// <summary>The titles of the two pages.</summary>
    public const string BeforeTitle = "調整前";
    public const string AfterTitle = "調整後";

    public Node? Rt;
    public Text? Befor_After;
    public bool BEFOR = true;

    protected override void Update()
    {
        if (Rt is null || Befor_After is null)
            return;
        var x = Rt.LocalPosition.X;
        if (x < MIDDLE && BEFOR)
        {
            Befor_After.Content = AfterTitle;
            BEFOR = false;
        }
        else if (x > MIDDLE && !BEFOR)
        {
            Befor_After.Content = BeforeTitle;
            BEFOR = true;
        }
    }
}
