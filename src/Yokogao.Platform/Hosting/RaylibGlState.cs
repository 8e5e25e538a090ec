using Raylib_cs;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Puts back the GL state Raylib set up at start and assumes thereafter, once Skia has drawn
/// through the same context (Skia leaves its scissor, blend and viewport behind).
/// </summary>
internal static class RaylibGlState
{
    public static void Restore(int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableColorBlend();

        // Raylib only issues the blend function when the mode changes, so change it twice.
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, width, height);
    }
}
