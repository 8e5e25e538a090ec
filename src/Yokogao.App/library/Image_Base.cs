using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>Names the page the before-and-after strip rests on: "Befor" or "After".</summary>
public sealed class Image_Base : Behaviour
{
    /// <summary>Half way between the two pages (0 and -770).</summary>
    private const float MIDDLE = -375f;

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
            Befor_After.Content = "After";
            BEFOR = false;
        }
        else if (x > MIDDLE && !BEFOR)
        {
            Befor_After.Content = "Befor";
            BEFOR = true;
        }
    }
}
