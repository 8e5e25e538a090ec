using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>Makes its rectangle cover the screen exactly, whatever the canvas scaling.</summary>
public sealed class bg_blur : Behaviour
{
    public Node? rt;
    public Node? canvas;

    protected override void Start()
    {
        if (rt?.Layout is not { } layout)
            return;
        layout.SetSize(UserInput.ScreenWidth, UserInput.ScreenHeight);
        if (canvas is not null)
            rt.LocalScale = new Vector3(1f / canvas.LocalScale.X, 1f / canvas.LocalScale.Y, 1f);
    }
}
