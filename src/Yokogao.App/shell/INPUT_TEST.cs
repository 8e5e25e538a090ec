using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>A tap feedback ring: jumps to 150 units and shrinks back to 50 at 1250 units a second.</summary>
public sealed class INPUT_TEST : Behaviour
{
    public float size = 50f;
    public float speed = 0.2f;
    public Node? Rt;

    public void Input()
    {
        size = 150f;
        Rt?.Layout?.SetSize(150, 150);
    }

    protected override void Update()
    {
        if (!(size > 50f))
            return;
        size = Math.Max(50f, size - 250f / speed * Time.DeltaTime);
        Rt?.Layout?.SetSize(size, size);
    }
}
