using Yokogao.Platform.Core;

namespace Yokogao.App.Library;

/// <summary>
/// The page arrows of the before-and-after strip: the right-hand one while it rests on the
/// before page, the left-hand one on the after page, neither in between.
/// </summary>
public sealed class hidden_Arrow : Behaviour
{
    private const float RIGHT_LIMIT = -100f;
    private const float LEFT_LIMIT = -750f;

    public Node? arrow_R;
    public Node? arrow_L;
    public Node? rt;
    public bool R_ON;
    public bool L_ON;
    public float x;

    protected override void Update()
    {
        if (rt is null)
            return;
        x = rt.LocalPosition.X;
        if (x > RIGHT_LIMIT && !R_ON)
            Show(arrow_R, ref R_ON, true);
        else if (R_ON && x < RIGHT_LIMIT)
            Show(arrow_R, ref R_ON, false);

        if (!L_ON && x < LEFT_LIMIT)
            Show(arrow_L, ref L_ON, true);
        else if (L_ON && x > LEFT_LIMIT)
            Show(arrow_L, ref L_ON, false);
    }

    private static void Show(Node? arrow, ref bool flag, bool on)
    {
        flag = on;
        arrow?.SetActive(on);
    }
}
