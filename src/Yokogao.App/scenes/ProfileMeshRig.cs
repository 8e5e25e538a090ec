using System.Numerics;
using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;
using PlatformMesh = Yokogao.Platform.Rendering.Mesh;

namespace Yokogao.App.Scenes;

/// <summary>
/// The profile mesh set-up shared by the capture scene (pages 5 and 6) and the re-edit scene:
/// the two meshes, the vertex markers, the main and photo cameras, the reference lines, and the
/// adjustment controls with their digit displays on the page panels the scene passes in.
/// </summary>
internal sealed class ProfileMeshRig
{
    /// <summary>Layers: the meshes, the markers, the on-screen reference line, and the line layer the photo camera renders alone.</summary>
    public const int MeshLayer = 0;
    public const int MarkerLayer = 9;
    public const int ScreenLineLayer = 10;
    public const int PhotoLineLayer = 8;

    /// <summary>Upper lip and the SN pivot (the upper pair), lower lip and the SB pivot (the lower pair).</summary>
    public static readonly SKColor UpperInk = new(0x1F, 0x7F, 0xE0);
    public static readonly SKColor LowerInk = new(0xEE, 0x7F, 0x1A);

    /// <summary>The reference line: a clear red that stands out on skin and hair.</summary>
    public static readonly Vector4 LineColor = new(0.89f, 0.15f, 0.33f, 1f);
    public const float LineWeight = 8f;

    private ProfileMeshRig(Node targetMesh, Node bitBase, Mesh_Maker maker, Mesh_Maker_Base makerBase, Point_Mover_3D mover,
        Camera main, Camera photo, AspectKeeper photoKeeper, Material photoMat, Material photoMatBase, UISimpleLine[] lines)
    {
        Target_Mesh = targetMesh;
        Bit_Base = bitBase;
        Mesh_Maker = maker;
        Mesh_Maker_Base = makerBase;
        Point_Mover_3D = mover;
        MainCamera = main;
        PhotoCamera = photo;
        AspectKeeper = photoKeeper;
        Photo_mat = photoMat;
        Photo_mat_Base = photoMatBase;
        Lines = lines;
    }

    /// <summary>Holds both meshes and the reference lines; hidden until the mesh is built on its pins.</summary>
    public Node Target_Mesh { get; }

    /// <summary>Holds the vertex markers (hidden on the last page).</summary>
    public Node Bit_Base { get; }

    public Mesh_Maker Mesh_Maker { get; }

    public Mesh_Maker_Base Mesh_Maker_Base { get; }

    public Point_Mover_3D Point_Mover_3D { get; }

    public Camera MainCamera { get; }

    /// <summary>Disabled; renders once into the screen's frame buffer for saving, clearing to transparent.</summary>
    public Camera PhotoCamera { get; }

    /// <summary>The photo camera's aspect keeper.</summary>
    public AspectKeeper AspectKeeper { get; }

    /// <summary>The profile mesh's photo material (in the capture scene the base mesh uses it too).</summary>
    public Material Photo_mat { get; }

    /// <summary>The base mesh's own photo material (the re-edit scene loads the photo into it).</summary>
    public Material Photo_mat_Base { get; }

    /// <summary>The reference lines: on screen, and on the photo camera's line layer. A page may fade them.</summary>
    public UISimpleLine[] Lines { get; }

    /// <summary>
    /// Builds the set-up into <paramref name="scene"/>: the world objects at the scene's root, the
    /// adjustment controls on <paramref name="adjustPage"/> and the summary on <paramref name="lastPage"/>
    /// (both page panels stretched over the screen canvas). <paramref name="edit"/> marks the re-edit scene.
    /// </summary>
    public static ProfileMeshRig Build(Scene scene, Node adjustPage, Node? lastPage, bool edit)
    {
        // ---------------------------------------------------------------- cameras
        var view = ProfileLayout.ViewCentre;
        var main = Camera(scene, "Main Camera", view);
        main.CullingMask = (1 << MeshLayer) | (1 << MarkerLayer) | (1 << ScreenLineLayer);
        main.BackgroundColor = Theme.Background;
        main.Node.Add(new AspectKeeper { targetCamera = main });

        var photo = Camera(scene, "Photo Camera", view);
        photo.CullingMask = 1 << MeshLayer;
        photo.BackgroundColor = SKColors.Transparent;
        photo.Enabled = false;
        var photoKeeper = photo.Node.Add(new AspectKeeper { targetCamera = photo });

        // ---------------------------------------------------------------- meshes
        var photoMat = new Material();
        var photoMatBase = new Material();
        var target = scene.CreateNode("Target_Mesh");
        target.Layer = MeshLayer;

        var profile = scene.CreateNode("Profile_Mesh", target);
        profile.LocalPosition = ProfileLayout.ProfileMeshOrigin;
        profile.Add(new MeshRenderer { SortingOrder = 1, Material = photoMat });
        var maker = profile.Add(new Mesh_Maker { EDIT = edit });

        var baseNode = scene.CreateNode("Base_Mesh", target);
        if (edit)
            PlaceUprightBase(baseNode);
        baseNode.Add(new MeshRenderer { SortingOrder = 0, Material = edit ? photoMatBase : photoMat });
        var makerBase = baseNode.Add(new Mesh_Maker_Base { EDIT = edit });

        // ---------------------------------------------------------------- reference lines
        var line = ReferenceLine(scene, target, "Line", ScreenLineLayer, main);
        var linePhoto = ReferenceLine(scene, target, "Line_P", PhotoLineLayer, main);

        // ---------------------------------------------------------------- markers
        var bitBase = scene.CreateNode("Bit_Base");
        bitBase.Layer = MarkerLayer;
        bitBase.LocalPosition = new Vector3(ProfileLayout.ProfileMeshOrigin.X, ProfileLayout.ProfileMeshOrigin.Y, -0.01f);
        var bit = MarkerTemplate(scene);

        var mover = scene.CreateNode("Point_Mover_3D").Add(new Point_Mover_3D { maker = maker });
        maker.Point_Mover_3D = mover;
        maker.bit = bit;
        maker.bit_base = bitBase;
        maker.mat_b = new Material { Color = LowerInk };
        maker.mat_o = new Material { Color = UpperInk };
        maker.Exchange = line.Exchange;
        maker.Exchange_P = linePhoto.Exchange;

        // ---------------------------------------------------------------- controls
        var fonts = scene.Runtime.Services.Fonts;
        // Glyphs drawn at about their size on a 1080-pixel-wide screen, for sharp text without mipmaps.
        var glyphs = new Glyphs(
            GlyphSprites.Millimetre(fonts.Bold, 60, Theme.Ink, Theme.Primary, Theme.Warning),
            GlyphSprites.Degree(fonts.Bold, 60, Theme.Ink, Theme.Primary, Theme.Warning),
            GlyphSprites.Millimetre(fonts.Bold, 36, Theme.Ink, Theme.Primary, Theme.Warning),
            GlyphSprites.Degree(fonts.Bold, 36, Theme.Ink, Theme.Primary, Theme.Warning),
            fonts.Bold);
        AdjustControls(adjustPage, maker, mover, glyphs);
        Overview(adjustPage, mover, glyphs);
        ReadoutsCard.ForMesh(adjustPage, maker, mover).Node.Add(new PhotoCornerPin { corner = Vector2.One });
        if (lastPage is not null)
            Summary(lastPage, mover, glyphs);

        target.SetActive(false);
        return new ProfileMeshRig(target, bitBase, maker, makerBase, mover, main, photo, photoKeeper, photoMat, photoMatBase,
            [line.Line, linePhoto.Line]);
    }

    private sealed record Glyphs(Sprite[] Millimetre, Sprite[] Degree, Sprite[] SmallMillimetre, Sprite[] SmallDegree, SKTypeface Face);

    private static Camera Camera(Scene scene, string name, Vector2 view)
    {
        var node = scene.CreateNode(name);
        node.LocalPosition = new Vector3(view, -10);
        return node.Add(new Camera { OrthographicSize = ProfileLayout.OrthographicSize });
    }

    /// <summary>
    /// The re-edit base mesh samples the photo upright; turning its quad a quarter turn (and
    /// swapping its side lengths) shows the photo exactly where the capture scene shows it.
    /// </summary>
    private static void PlaceUprightBase(Node node)
    {
        var size = ProfileLayout.PhotoSize;
        var centre = ProfileLayout.PhotoCentre;
        node.LocalScale = new Vector3(size.Y / size.X, size.X / size.Y, 1);
        node.LocalAngleZ = -90;
        // Where the turned quad's centre (0, 1.35) lands, moved back onto the photo's centre.
        var turned = Vector3.Transform(new Vector3(centre, 0), node.LocalMatrix);
        node.LocalPosition = new Vector3(centre.X - turned.X, centre.Y - turned.Y, 0);
    }

    /// <summary>
    /// A reference line on its own world canvas, laid over the camera's view so that its
    /// interface units are those the converter projects into (750 across, 1334 × 1.08 up).
    /// </summary>
    private static (UISimpleLine Line, Exchange_3D2D Exchange) ReferenceLine(Scene scene, Node parent, string name, int layer, Camera camera)
    {
        var holder = scene.CreateNode(name + "_View", parent);
        holder.Layer = layer;
        var visibleHeight = ProfileLayout.OrthographicSize * 2;
        holder.LocalPosition = new Vector3(ProfileLayout.ViewCentre, -0.02f);
        holder.LocalScale = new Vector3(ProfileLayout.VisibleMeshWidth / Exchange_3D2D.UnitsAcross, visibleHeight / Exchange_3D2D.UnitsUp, 1);

        var canvas = scene.CreateUiNode(name + "_Canvas", holder);
        canvas.Layer = layer;
        canvas.Add(new Canvas { WorldSize = new Vector2(Exchange_3D2D.UnitsAcross, Exchange_3D2D.UnitsUp) });
        var node = scene.CreateUiNode(name, canvas);
        node.Layer = layer;
        node.Layout!.SizeDelta = new Vector2(Exchange_3D2D.UnitsAcross, Exchange_3D2D.UnitsUp);
        var ui = node.Add(new UISimpleLine { _weight = LineWeight });
        ui.ElementColor = LineColor;
        var exchange = node.Add(new Exchange_3D2D { UISL = ui, MainCamera = camera });
        return (ui, exchange);
    }

    /// <summary>The vertex marker: a coloured dot on a white ring, made flat in x–z so that the build's turn shows it face on.</summary>
    private static Node MarkerTemplate(Scene scene)
    {
        var bit = scene.CreateNode("Bit");
        bit.Layer = MarkerLayer;
        bit.Add(new MeshRenderer { Mesh = Disc(5.5f), Material = new Material { Color = SKColors.White }, SortingOrder = 3 });
        bit.Add(new Move_Vertex());
        bit.Add(new Drug_3D());
        var halo = scene.CreateNode("Halo", bit);
        halo.Layer = MarkerLayer;
        // Once the marker is turned, local −y points away from the camera: the ring lies just behind the dot.
        halo.LocalPosition = new Vector3(0, -0.01f, 0);
        halo.Add(new MeshRenderer { Mesh = Disc(8f), Material = new Material { Color = SKColors.White }, SortingOrder = 2 });
        bit.SetActive(false);
        return bit;
    }

    private static PlatformMesh Disc(float radius, int segments = 28)
    {
        var vertices = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2 * MathF.PI / segments;
            vertices[i + 1] = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = i + 1;
            triangles[3 * i + 2] = i == segments - 1 ? 1 : i + 2;
        }
        return new PlatformMesh { Vertices = vertices, Triangles = triangles };
    }

    // -------------------------------------------------------------------- page 5

    private static readonly Vector2 BottomLeft = Vector2.Zero;
    private static readonly Vector2 MiddleLeft = new(0, 0.5f);

    /// <summary>The adjustment card in the band under the photo: the mode switch and a row of controls per lip.</summary>
    private static void AdjustControls(Node page, Mesh_Maker maker, Point_Mover_3D mover, Glyphs glyphs)
    {
        var card = Kit.Panel(page, "Adjust_Card", Theme.Surface, Theme.Corner).Node;
        Kit.Place(card, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(718, 266), new Vector2(0.5f, 0));
        card.Require<Image>().OutlineWidth = 2;
        card.Require<Image>().OutlineColor = Theme.Line;

        var horizon = ModeButton(card, "changeHorizonButton", "平行移動", Icons.Horizontal, new Vector2(16, 228), glyphs.Face);
        var rotate = ModeButton(card, "changeRotateButton", "回転", Icons.Rotate, new Vector2(226, 228), glyphs.Face);
        horizon.OnClick.AddListener(maker.Mode_Change_Horizon);
        rotate.OnClick.AddListener(maker.Mode_Change_Rotate);
        maker.changeHorizonButton = horizon.Node.Require<Image>();
        maker.changeRotateButton = rotate.Node.Require<Image>();

        var divider = Kit.Panel(card, "Divider", Theme.Line);
        Kit.Place(divider.Node, BottomLeft, new Vector2(16, 191), new Vector2(686, 2), MiddleLeft);

        // The point labels' panel: the mesh places it at its labels position (150 left of the rows' centre).
        var rows = Kit.Box(card, "Rows");
        Kit.Place(rows, BottomLeft, new Vector2(236, 98), Vector2.Zero);
        var points = Kit.Box(rows, "SN_OBJECT");
        points.Layout!.SizeDelta = new Vector2(140, 180);
        maker.SN_OBJECT = points;
        maker.point1 = PointLabel(points, "point1", "TUL", "上唇", UpperInk, 44);
        maker.point2 = PointLabel(points, "point2", "TLL", "下唇", LowerInk, -44);

        const float upper = 142, lower = 54;
        Arrow(card, "Left_2", Icons.Back, new Vector2(226, upper), UpperInk, mover.Down_L2, mover.Up_L2, mover.Move_Left_2, mover.TakeHoldRepeated);
        Arrow(card, "Right_2", Icons.Forward, new Vector2(652, upper), UpperInk, mover.Down_R2, mover.Up_R2, mover.Move_Right_2, mover.TakeHoldRepeated);
        Arrow(card, "Left_1", Icons.Back, new Vector2(226, lower), LowerInk, mover.Down_L1, mover.Up_L1, mover.Move_Left_1, mover.TakeHoldRepeated);
        Arrow(card, "Right_1", Icons.Forward, new Vector2(652, lower), LowerInk, mover.Down_R1, mover.Up_R1, mover.Move_Right_1, mover.TakeHoldRepeated);

        const float left = 300;
        mover.SSN_TUL = Millimetre(card, "SSN_TUL", glyphs, BottomLeft, new Vector2(left, upper), 0.644f);
        mover.SSN_SN = Degree(card, "SSN_SN", glyphs, BottomLeft, new Vector2(left, upper), 0.644f);
        mover.SSN_TLL = Millimetre(card, "SSN_TLL", glyphs, BottomLeft, new Vector2(left, lower), 0.644f);
        mover.SSN_SB = Degree(card, "SSN_SB", glyphs, BottomLeft, new Vector2(left, lower), 0.644f);
        card.Add(new ModeDisplays
        {
            mover = mover,
            millimetre = [mover.SSN_TUL.Node, mover.SSN_TLL.Node],
            degree = [mover.SSN_SN.Node, mover.SSN_SB.Node],
        });

        // Beside the mode switch: how to repeat a step.
        var hint = Kit.Label(card, "button1", "長押しで\n連続して動きます", 17, Theme.InkSoft, TextAlign.MiddleCenter);
        hint.LineSpacing = 1.1f;
        Kit.Place(hint.Node, BottomLeft, new Vector2(640, 228), new Vector2(150, 56), new Vector2(0.5f, 0.5f));
        maker.button1 = hint.Node;
        UndoControls.Build(card, maker, mover, new Vector2(466, 228), new Vector2(530, 228));
    }

    /// <summary>
    /// A mode pill. The mode operations tint its image white (chosen) or grey, so the caption is
    /// drawn into the picture and dims with it.
    /// </summary>
    private static Button ModeButton(Node card, string name, string caption, string icon, Vector2 position, SKTypeface face)
    {
        const int w = 200, h = 56, k = 2;
        var image = Kit.Panel(card, name, SKColors.White);
        Kit.Place(image.Node, BottomLeft, position, new Vector2(w, h), MiddleLeft);
        image.Sprite = Sprite.Draw(w * k, h * k, c =>
        {
            using var paint = new SKPaint { Color = Theme.Primary, IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, w * k, h * k), h, h, paint);
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var font = new SKFont(face, 26 * k) { Edging = SKFontEdging.Antialias };
            var textWidth = font.MeasureText(caption);
            var iconSize = 34 * k;
            var gap = 10 * k;
            var x = (w * k - iconSize - gap - textWidth) / 2;
            using (var path = SKPath.ParseSvgPathData(icon))
            using (var stroke = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
            {
                c.Save();
                c.Translate(x, (h * k - iconSize) / 2f);
                c.Scale(iconSize / 24f);
                c.DrawPath(path, stroke);
                c.Restore();
            }
            c.DrawText(caption, x + iconSize + gap, h * k / 2f + font.Metrics.CapHeight / 2, font, ink);
        });
        return image.Node.Add(new Button { Target = image });
    }

    private static Text PointLabel(Node panel, string name, string content, string caption, SKColor ink, float y)
    {
        var swatch = Kit.Panel(panel, name + "_Swatch", ink, 7);
        Kit.Place(swatch.Node, MiddleLeft, new Vector2(4, y + 10), new Vector2(14, 14), MiddleLeft);
        var label = Kit.Label(panel, name, content, 32, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(label.Node, MiddleLeft, new Vector2(24, y + 10), new Vector2(96, 40), MiddleLeft);
        var sub = Kit.Label(panel, name + "_Caption", caption, 19, Theme.InkSoft, TextAlign.MiddleLeft);
        Kit.Place(sub.Node, MiddleLeft, new Vector2(24, y - 20), new Vector2(96, 26), MiddleLeft);
        return label;
    }

    /// <summary>A round left or right control: a tap is one step, holding repeats after a second.</summary>
    private static void Arrow(Node card, string name, string icon, Vector2 position, SKColor ink, Action down, Action up, Action step,
        Func<bool> heldAndRepeated)
    {
        var image = Kit.Panel(card, name, ink, 38);
        Kit.Place(image.Node, BottomLeft, position, new Vector2(76, 76), new Vector2(0.5f, 0.5f));
        var button = image.Node.Add(new Button { Target = image });
        var glyph = Kit.Icon(image.Node, "Icon", icon, SKColors.White, 3f);
        Kit.Fill(glyph.Node, 17, 17, 17, 17);
        button.OnPress.AddListener(down);
        button.OnRelease.AddListener(up);
        // A hold that repeated has made its steps; the click its release gives is not one more.
        button.OnClick.AddListener(() =>
        {
            if (!heldAndRepeated())
                step();
        });
    }

    // -------------------------------------------------------------------- displays

    private static Sprits_Slot_numbers Millimetre(Node parent, string name, Glyphs glyphs, Vector2 anchor, Vector2 at, float scale, bool small = false)
    {
        var (node, images, rects) = Slots(parent, name, 5, anchor, at, scale);
        var sprites = small ? glyphs.SmallMillimetre : glyphs.Millimetre;
        var display = node.Add(new Sprits_Slot_numbers { Images = images, sprites = sprites, Rts = rects });
        display.Set_Numbers(0);
        return display;
    }

    private static Sprits_Slot_numbers_rot Degree(Node parent, string name, Glyphs glyphs, Vector2 anchor, Vector2 at, float scale, bool small = false)
    {
        var (node, images, rects) = Slots(parent, name, 6, anchor, at, scale);
        var sprites = small ? glyphs.SmallDegree : glyphs.Degree;
        var display = node.Add(new Sprits_Slot_numbers_rot { Images = images, sprites = sprites, Rts = rects });
        display.Set_Numbers(0);
        return display;
    }

    /// <summary>
    /// A display's glyph images from a point at <paramref name="at"/> (their left edge, mid-height).
    /// The glyphs are drawn larger than they are shown, so the display is scaled down.
    /// </summary>
    private static (Node Node, Image[] Images, Node[] Rects) Slots(Node parent, string name, int count, Vector2 anchor, Vector2 at, float scale)
    {
        var node = Kit.Box(parent, name);
        Kit.Place(node, anchor, at, Vector2.Zero, MiddleLeft);
        node.LocalScale = new Vector3(scale, scale, 1);
        var images = new Image[count];
        var rects = new Node[count];
        for (var k = 0; k < count; k++)
        {
            var glyph = Kit.Box(node, "Glyph" + k);
            images[k] = glyph.Add(new Image { RaycastTarget = false });
            rects[k] = glyph;
        }
        return (node, images, rects);
    }

    /// <summary>A card over the photo's lower-left corner (the neck and shoulder, which matter least here).</summary>
    private static Node CornerCard(Node page, string name, Vector2 size)
    {
        var card = Kit.Panel(page, name, SKColors.White.WithAlpha(0xE6), 18).Node;
        Kit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Vector2.Zero);
        card.Add(new PhotoCornerPin { corner = Vector2.Zero });
        return card;
    }

    /// <summary>Every amount at once, and the photo width, over the photo on the adjustment page.</summary>
    private static void Overview(Node page, Point_Mover_3D mover, Glyphs glyphs)
    {
        var card = CornerCard(page, "Overview", new Vector2(312, 126));
        AmountRow(card, "上唇", UpperInk, 38, 21);
        AmountRow(card, "下唇", LowerInk, 0, 21);
        mover.SSN_TUL_P = Millimetre(card, "SSN_TUL_P", glyphs, MiddleLeft, new Vector2(82, 38), 0.7f, small: true);
        mover.SSN_SN_P = Degree(card, "SSN_SN_P", glyphs, MiddleLeft, new Vector2(198, 38), 0.7f, small: true);
        mover.SSN_TLL_P = Millimetre(card, "SSN_TLL_P", glyphs, MiddleLeft, new Vector2(82, 0), 0.7f, small: true);
        mover.SSN_SB_P = Degree(card, "SSN_SB_P", glyphs, MiddleLeft, new Vector2(198, 0), 0.7f, small: true);

        var wide = Kit.Label(card, "photo_wide", "", 19, Theme.InkSoft, TextAlign.MiddleLeft);
        Kit.Place(wide.Node, MiddleLeft, new Vector2(16, -40), new Vector2(260, 28), MiddleLeft);
        mover.photo_wide = wide;
    }

    private static void AmountRow(Node card, string caption, SKColor ink, float y, float size)
    {
        var swatch = Kit.Panel(card, caption + "_Swatch", ink, 5);
        Kit.Place(swatch.Node, MiddleLeft, new Vector2(16, y), new Vector2(10, 10), MiddleLeft);
        var label = Kit.Label(card, caption, caption, size, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(label.Node, MiddleLeft, new Vector2(32, y), new Vector2(size * 2.4f, 30), MiddleLeft);
    }

    // -------------------------------------------------------------------- page 6

    /// <summary>The last page's summary in the band under the photo: the adjustment that will be saved.</summary>
    private static void Summary(Node page, Point_Mover_3D mover, Glyphs glyphs)
    {
        var card = Kit.Panel(page, "Result_Card", Theme.Surface, Theme.Corner).Node;
        Kit.Place(card, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(718, 266), new Vector2(0.5f, 0));
        card.Require<Image>().OutlineWidth = 2;
        card.Require<Image>().OutlineColor = Theme.Line;
        var title = Kit.Label(card, "Result_Title", "調整結果", 28, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(title.Node, BottomLeft, new Vector2(28, 222), new Vector2(300, 44), MiddleLeft);
        var note = Kit.Label(card, "Result_Note", "保存すると、この調整が記録に残ります", 20, Theme.InkSoft, TextAlign.MiddleRight);
        Kit.Place(note.Node, BottomLeft, new Vector2(690, 222), new Vector2(420, 40), new Vector2(1, 0.5f));
        var divider = Kit.Panel(card, "Divider", Theme.Line);
        Kit.Place(divider.Node, BottomLeft, new Vector2(16, 186), new Vector2(686, 2), MiddleLeft);
        SummaryRow(card, "上唇", UpperInk, 132);
        SummaryRow(card, "下唇", LowerInk, 56);
        mover.SSN_TUL_C = Millimetre(card, "SSN_TUL_C", glyphs, BottomLeft, new Vector2(200, 132), 0.644f);
        mover.SSN_SN_C = Degree(card, "SSN_SN_C", glyphs, BottomLeft, new Vector2(450, 132), 0.644f);
        mover.SSN_TLL_C = Millimetre(card, "SSN_TLL_C", glyphs, BottomLeft, new Vector2(200, 56), 0.644f);
        mover.SSN_SB_C = Degree(card, "SSN_SB_C", glyphs, BottomLeft, new Vector2(450, 56), 0.644f);
    }

    private static void SummaryRow(Node card, string caption, SKColor ink, float y)
    {
        var swatch = Kit.Panel(card, caption + "_Swatch", ink, 7);
        Kit.Place(swatch.Node, BottomLeft, new Vector2(30, y), new Vector2(14, 14), MiddleLeft);
        var label = Kit.Label(card, caption, caption, 30, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(label.Node, BottomLeft, new Vector2(54, y), new Vector2(120, 44), MiddleLeft);
    }
}
