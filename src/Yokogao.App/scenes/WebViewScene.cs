using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"WebView": the help page panel over the capture screens, closed by its header control.</summary>
internal sealed class WebViewScene : SceneDescription
{
    public override string Name => "WebView";

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene, "Canvas", sortOrder: 100);
        Kit.Background(canvas, Theme.Surface);
        var closer = canvas.Add(new Scene_Close { Target_name = Name });
        Kit.Header(canvas, "ヘルプ", closer.Close);
        var page = Kit.Label(canvas, "Page", "ヘルプページを開いています…", 30, Theme.InkSoft);
        Kit.Fill(page.Node, 40, 40, 40, Theme.HeaderHeight + 40);
    }
}
