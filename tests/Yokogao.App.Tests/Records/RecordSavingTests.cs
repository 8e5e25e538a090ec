using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Records;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// The renderings and writing that saving and re-saving share, on a small stage: a textured
/// quad seen by the main and the photo camera, and a line on layer 8.
/// </summary>
public sealed class RecordSavingTests
{
    private static readonly SKColor QuadColour = new(200, 100, 50);

    private sealed record Stage(Camera Main, Camera Photo, Texture2D PhotoTexture);

    /// <summary>
    /// The photo area as a quad: its left half one colour, its right half another, seen by both
    /// cameras, and a vertical line on layer 8 through its middle. The photo texture is in the
    /// camera's order (1290 × 1120 for an upright 1120 × 1290 photo).
    /// </summary>
    private static Stage Build(TestApp app, int photoWidth = 1120, int photoHeight = 1290)
    {
        var scene = app.Runtime.Scenes[0];
        var view = ProfileLayout.PhotoCentre;
        var main = scene.CreateNode("MainCamera").Add(new Camera { OrthographicSize = ProfileLayout.OrthographicSize, Depth = -1 });
        main.Node.LocalPosition = new Vector3(view, -10);
        var photoNode = scene.CreateNode("PhotoCamera");
        photoNode.LocalPosition = new Vector3(view, -10);
        var photo = photoNode.Add(new Camera { OrthographicSize = ProfileLayout.OrthographicSize, Enabled = false, BackgroundColor = SKColors.Transparent, CullingMask = 1 });
        photoNode.Add(new AspectKeeper { targetCamera = photo });

        var texture = new Texture2D(64, 4);
        for (var x = 0; x < 64; x++)
        {
            for (var y = 0; y < 4; y++)
                texture.Bitmap.SetPixel(x, y, x < 32 ? Left : Right);
        }
        texture.Apply();
        var half = ProfileLayout.PhotoSize / 2;
        var quad = scene.CreateNode("Quad");
        quad.Add(new MeshRenderer
        {
            Mesh = new Mesh
            {
                Vertices = [new(view.X - half.X, view.Y - half.Y, 0), new(view.X - half.X, view.Y + half.Y, 0),
                    new(view.X + half.X, view.Y - half.Y, 0), new(view.X + half.X, view.Y + half.Y, 0)],
                Uv = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)],
                Triangles = [0, 1, 2, 3, 2, 1],
            },
            Material = new Material { MainTexture = texture },
        });
        var line = scene.CreateNode("Line");
        line.Layer = 8;
        line.Add(new LineRenderer { Positions = [new(view.X, view.Y - 2, 0), new(view.X, view.Y + 2, 0)], Width = 0.05f, Color = SKColors.Red });
        return new Stage(main, photo, new Texture2D(photoHeight, photoWidth));
    }

    private static readonly SKColor Left = new(200, 100, 50);
    private static readonly SKColor Right = new(40, 90, 200);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public async Task The_pictures_cover_the_photo_area_at_the_photos_resolution_in_any_window(int w, int h)
    {
        using var app = new TestApp(width: w, height: h, startScene: "Menu");
        app.Host.Step();
        var stage = Build(app);
        var log = new List<string>();
        var store = PhotoRecordStore.Of(app.Runtime);
        var name = store.NewName(new DateTime(2026, 12, 22, 10, 0, 0));
        store.WriteBefore(name, [0xFF, 0xD8, 0xFF, 0xD9]);
        var mask = stage.Photo.CullingMask;

        var size = RecordSaving.PictureSize(stage.PhotoTexture, log.Add);
        Assert.Equal((1120, 1290), size);
        var after = RecordSaving.RenderAfter(stage.Photo, size, log.Add);
        var line = RecordSaving.RenderLine(stage.Photo, size, log.Add);
        Assert.True(stage.Main.Enabled);
        Assert.Equal(mask, stage.Photo.CullingMask);

        var write = RecordSaving.WriteInBackground(app.Runtime, store, name, size, after, SKColors.White, line, "a@b@c", "edit", "31@", "Test");
        Assert.True(PhotoRecordStore.IsBeingWritten(name));
        await write.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(PhotoRecordStore.IsBeingWritten(name));

        using var b = Texture2D.Load(name + "_B.jpg")!;
        Assert.Equal((1120, 1290), (b.Width, b.Height));
        // The quad's halves meet in the middle of the picture: the area fills it, edge to edge.
        foreach (var (x, y, colour) in new[] { (3, 3, Left), (530, 645, Left), (590, 645, Right), (1116, 1286, Right) })
        {
            var seen = b.GetPixel(x, y);
            Assert.True(Math.Abs(seen.Red - colour.Red) < 10 && Math.Abs(seen.Blue - colour.Blue) < 10, $"({x}, {y}): {seen}");
        }

        using var l = Texture2D.Load(name + "_L.png")!;
        Assert.Equal((1120, 1290), (l.Width, l.Height));
        Assert.Equal(0, l.GetPixel(280, 645).Alpha);
        Assert.Equal(0, l.GetPixel(5, 5).Alpha);
        var onLine = l.GetPixel(560, 645);
        Assert.True(onLine.Alpha > 200 && onLine.Red > 200, onLine.ToString());
        // The line's 2 units up and down are 2 / 6.45 of the picture's height either side of the middle.
        Assert.True(l.GetPixel(560, 645 - 380).Alpha > 200 && l.GetPixel(560, 645 - 420).Alpha == 0);

        Assert.Equal("a@b@c", app.Runtime.Services.Settings.GetString(PhotoRecord.LabelKey(name)));
        Assert.Equal("edit", app.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name)));
        Assert.Equal("31@", app.Runtime.Services.Settings.GetString(PhotoRecord.ActionsKey(name)));
        Assert.Equal(2, log.Count(s => s == "///保存処理"));
    }

    [Theory]
    [InlineData(1290, 1120, 1120, 1290)] // the sample: one photo pixel a picture pixel
    [InlineData(1600, 1389, 1389, 1600)] // a camera photo at the largest side it is taken at
    [InlineData(645, 560, 1080, 1244)] // a small photo is scaled up to 1080 wide
    [InlineData(6450, 5600, 3556, 4096)] // a huge one down to 4096 on its long side
    [InlineData(0, 0, 1080, 1244)] // no photo: the area at the smallest width
    public void The_picture_size_follows_the_photo_not_the_screen(int textureWidth, int textureHeight, int w, int h)
    {
        Assert.Equal((w, h), RecordFrame.PictureSize(textureWidth, textureHeight));
        Assert.True(RecordFrame.IsPhotoArea(w, h));
    }

    [Fact]
    public void The_after_view_of_a_capture_drawn_in_bands_is_the_view_drawn_whole()
    {
        using var flow = new RecordFlow(540, 960);
        var capture = flow.CaptureToLastPage();
        var size = RecordSaving.PictureSize(capture.Photo_mat!.MainTexture, _ => { });
        using var view = RecordSaving.RenderAfter(capture.PhotoCamera!, size, _ => { });
        using var banded = RecordSaving.Draw(view, size, SKColors.White);
        using var whole = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(whole))
        {
            canvas.Clear(SKColors.White);
            canvas.SaveLayer();
            canvas.DrawPicture(view);
            canvas.Restore();
        }
        var a = whole.Bytes;
        var b = banded.Bytes;
        var worst = 0;
        var over = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var d = Math.Abs(a[i] - b[i]);
            worst = Math.Max(worst, d);
            if (d > 2)
                over++;
        }
        Assert.True(worst <= 2, $"worst {worst}, {over} bytes over 2");
    }
}
