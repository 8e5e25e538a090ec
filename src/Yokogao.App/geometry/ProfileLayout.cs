using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// Where the profile sits on screen. The main camera of pages 5 and 6 (and of the re-edit scene)
/// looks at the base mesh; the photo of pages 1 to 4 and the landmark panel of page 4 are placed
/// from the same numbers, so that the photo does not move when the mesh takes its place and the
/// landmark handles lie on the mesh's pins.
///
/// World (mesh) units: the base quad spans 5.6 × 6.45 units centred at (0, 1.35); the profile
/// mesh's frame sits at (0, −0.05). The camera's viewport is the 9 : 16 rectangle of the screen
/// (full width on a 9 : 16 or taller screen, centred full height on a wider one), whose width is
/// <see cref="BaseWindow"/> pixels and spans <see cref="VisibleMeshWidth"/> units, with the view
/// centred on the quad.
///
/// The photo texture keeps the camera's pixel order: it is shown turned a quarter turn clockwise,
/// so texture x runs down the screen and texture y (pixels y-up) runs to the right.
///
/// Landmark panel: 750 × 925 panel units over 5.6 × 6.45 mesh units, its origin at mesh
/// (0, 1.07), which is world (0, 1.02) in the profile mesh's frame. Panel units are not square on
/// screen (x and y scale differ); handles and the panel's own scale must follow
/// <see cref="PanelScale"/>.
/// </summary>
internal static class ProfileLayout
{
    /// <summary>Mesh units across the visible width.</summary>
    public const float VisibleMeshWidth = 6.48f;

    /// <summary>The camera view's width : height.</summary>
    public const float ViewAspect = 0.5625f;

    /// <summary>World position the main camera looks at: the centre of the base quad.</summary>
    public static readonly Vector2 ViewCentre = new(0f, 1.35f);

    public static readonly Vector2 PhotoCentre = new(0f, 1.35f);
    public static readonly Vector2 PhotoSize = new(5.6f, 6.45f);

    /// <summary>The profile mesh object's world position.</summary>
    public static readonly Vector3 ProfileMeshOrigin = new(0f, -0.05f, 0f);

    public static readonly Vector2 PanelSize = new(750f, 925f);

    /// <summary>World position of the landmark panel's origin (panel (0, 0)).</summary>
    public static readonly Vector2 PanelOrigin = new(0f, 1.02f);

    /// <summary>Orthographic half-height of the main camera (its viewport is 9 : 16).</summary>
    public static float OrthographicSize => VisibleMeshWidth / ViewAspect / 2f;

    /// <summary>The visible picture's width in screen pixels (Point_Mover_3D's Base_Window).</summary>
    public static int BaseWindow(int screenWidth, int screenHeight) =>
        screenWidth / (float)screenHeight > ViewAspect ? (int)(screenHeight * ViewAspect) : screenWidth;

    /// <summary>Screen pixels per mesh unit.</summary>
    public static float PixelsPerUnit(int screenWidth, int screenHeight) =>
        BaseWindow(screenWidth, screenHeight) / VisibleMeshWidth;

    /// <summary>A world point in screen pixels, origin bottom-left (the view is centred on the screen).</summary>
    public static Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenWidth, screenHeight);
        return new Vector2(screenWidth / 2f + (world.X - ViewCentre.X) * ppu,
                           screenHeight / 2f + (world.Y - ViewCentre.Y) * ppu);
    }

    /// <summary>The photo's rectangle in screen pixels, origin bottom-left.</summary>
    public static UiRect PhotoScreenRect(int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenWidth, screenHeight);
        var centre = WorldToScreen(PhotoCentre, screenWidth, screenHeight);
        var size = PhotoSize * ppu;
        return new UiRect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>Screen pixels per panel unit, along x and along y.</summary>
    public static Vector2 PanelScale(int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenWidth, screenHeight);
        return new Vector2(PhotoSize.X / PanelSize.X * ppu, PhotoSize.Y / PanelSize.Y * ppu);
    }

    /// <summary>A landmark panel point in screen pixels, origin bottom-left.</summary>
    public static Vector2 PanelToScreen(Vector2 panel, int screenWidth, int screenHeight)
    {
        var origin = WorldToScreen(PanelOrigin, screenWidth, screenHeight);
        return origin + panel * PanelScale(screenWidth, screenHeight);
    }

    /// <summary>A landmark panel point in mesh units (the profile mesh's local frame).</summary>
    public static Vector2 PanelToMesh(Vector2 panel) =>
        new(panel.X / 375f * 2.8f, panel.Y / 462.5f * 3.225f + 1.07f);
}
