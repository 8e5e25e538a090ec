using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// The renderings and writing that saving and re-saving share, on a small stage: a textured
/// quad seen by the main and the photo camera, and a line on layer 8.
/// </summary>
public sealed class RecordSavingTests
{
    private static readonly SKColor QuadColour = new(200, 100, 50);

    private sealed record Stage(Camera Main, Camera Photo, AspectKeeper Keeper);

    private static Stage Build(TestApp app)
    {
        var scene = app.Runtime.Scenes[0];
        var main = scene.CreateNode("MainCamera").Add(new Camera { OrthographicSize = 5, Depth = -1 });
        main.Node.LocalPosition = new Vector3(0, 0, -10);
        var photoNode = scene.CreateNode("PhotoCamera");
        photoNode.LocalPosition = new Vector3(0, 0, -10);
        var photo = photoNode.Add(new Camera { OrthographicSize = 5, Enabled = false, BackgroundColor = SKColors.Transparent, CullingMask = 1 });
        var keeper = photoNode.Add(new AspectKeeper { targetCamera = photo });

        var texture = new Texture2D(4, 4);
        texture.Bitmap.Erase(QuadColour);
        texture.Apply();
        var quad = scene.CreateNode("Quad");
        quad.Add(new MeshRenderer
        {
            Mesh = new Mesh
            {
                Vertices = [new(-20, -20, 0), new(-20, 20, 0), new(20, -20, 0), new(20, 20, 0)],
                Uv = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)],
                Triangles = [0, 1, 2, 3, 2, 1],
            },
            Material = new Material { MainTexture = texture },
        });
        var line = scene.CreateNode("Line");
        line.Layer = 8;
        line.Add(new LineRenderer { Positions = [new(0, -3, 0), new(0, 3, 0)], Width = 0.2f, Color = SKColors.Red });
        return new Stage(main, photo, keeper);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1330)]
    [InlineData(720, 1280, 720, 552)]
    [InlineData(1536, 2048, 1152, 1419)]
    public async Task Saving_writes_the_after_image_and_a_line_layer_transparent_outside_the_line(int w, int h, int cw, int ch)
    {
        using var app = new TestApp(width: w, height: h, startScene: "Menu");
        app.Host.Step();
        var stage = Build(app);
        var log = new List<string>();
        var store = PhotoRecordStore.Of(app.Runtime);
        var name = store.NewName(new DateTime(2026, 12, 22, 10, 0, 0));
        store.WriteBefore(name, [0xFF, 0xD8, 0xFF, 0xD9]);

        var crop = RecordSaving.Crop(w, h, log.Add, logScreen: true);
        var after = RecordSaving.RenderAfter(stage.Main, stage.Photo, stage.Keeper, crop, log.Add);
        var line = RecordSaving.RenderLine(stage.Main, stage.Photo, crop, log.Add);
        Assert.True(stage.Main.Enabled);
        Assert.False(stage.Photo.Enabled);
        Assert.Equal(256, stage.Photo.CullingMask);

        var write = RecordSaving.WriteInBackground(app.Runtime, store, name, crop, after, SKColors.White, line, "a@b@c", "edit", "31@", "Test");
        Assert.True(PhotoRecordStore.IsBeingWritten(name));
        await write.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(PhotoRecordStore.IsBeingWritten(name));

        using var b = Texture2D.Load(name + "_B.jpg")!;
        Assert.Equal((cw, ch), (b.Width, b.Height));
        var centre = b.GetPixel(cw / 4, ch / 2);
        Assert.True(Math.Abs(centre.Red - QuadColour.Red) < 8 && Math.Abs(centre.Green - QuadColour.Green) < 8, centre.ToString());

        using var l = Texture2D.Load(name + "_L.png")!;
        Assert.Equal((cw, ch), (l.Width, l.Height));
        Assert.Equal(0, l.GetPixel(cw / 4, ch / 2).Alpha);
        Assert.Equal(0, l.GetPixel(5, 5).Alpha);
        var onLine = l.GetPixel(cw / 2, ch / 2);
        Assert.True(onLine.Alpha > 200 && onLine.Red > 200, onLine.ToString());

        Assert.Equal("a@b@c", app.Runtime.Services.Settings.GetString(PhotoRecord.LabelKey(name)));
        Assert.Equal("edit", app.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name)));
        Assert.Equal("31@", app.Runtime.Services.Settings.GetString(PhotoRecord.ActionsKey(name)));

        var rect = $"(x:{crop.X}.00, y:{crop.Y}.00, width:{cw}.00, height:{ch}.00)";
        Assert.Equal(2, log.Count(s => s == "///保存処理"));
        Assert.Equal(2, log.Count(s => s.EndsWith(rect, StringComparison.Ordinal)));
        Assert.Contains($"/////higth{ch} ,wide{cw}", log);
        Assert.Contains("///wide" + w, log);
    }

    [Fact]
    public void The_log_names_the_branch_of_the_crop()
    {
        var log = new List<string>();
        RecordSaving.Crop(1536, 2048, log.Add, logScreen: false);
        Assert.Equal(new[] { "/////aspect > base_aspect: higth1419 ,wide1152", "/////higth1419 ,wide1152" }, log);
        log.Clear();
        RecordSaving.Crop(720, 1280, log.Add, logScreen: true);
        Assert.Equal(new[] { "///aspect0.5625", "///base_aspect0.5625", "///height1280", "///wide720",
            "/////Screen.height < 1920: higth552 ,wide720", "/////higth552 ,wide720" }, log);
    }
}
