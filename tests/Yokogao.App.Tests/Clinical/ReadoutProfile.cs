using System.Numerics;

namespace Yokogao.App.Tests.Clinical;

/// <summary>
/// A profile whose readings are known by construction, laid out in mesh units (square on screen)
/// and given as landmarks in panel units: a vertical E-line, the upper lip 4 mm and the lower lip
/// 2 mm behind it, a nasolabial angle of 100°, at 0.0144 mesh units per 0.1 mm.
/// </summary>
internal static class ReadoutProfile
{
    public const float BaseMm = 0.0144f;
    public const float UpperMm = -4f;
    public const float LowerMm = -2f;
    public const float AngleDegrees = 100f;

    /// <summary>Mesh units per millimetre.</summary>
    private const float Mm = BaseMm * 10;

    public static Vector3[] Landmarks()
    {
        var tn = new Vector2(2.2f, 1.0f);
        var tc = new Vector2(2.2f, -1.3f);
        // SN below and behind the nose tip, 30° under the horizontal towards it; TUL 100° round from there.
        var sn = tn - 0.8f * Direction(30);
        var toLip = Direction(30 - AngleDegrees);
        var tul = sn + (tn.X + UpperMm * Mm - sn.X) / toLip.X * toLip;
        var tll = new Vector2(tn.X + LowerMm * Mm, tul.Y - 0.35f);
        var sto = new Vector2(tul.X - 0.2f, (tul.Y + tll.Y) / 2);
        var vmi = new Vector2(tll.X - 0.1f, tll.Y - 0.15f);
        var sb = new Vector2(tll.X - 0.25f, tll.Y - 0.35f);
        return new[] { tn, sn, tul, sto, tll, vmi, sb, tc }.Select(Panel).ToArray();
    }

    private static Vector2 Direction(float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>A mesh point back in panel units, as the mesh's build maps panel units to mesh units.</summary>
    private static Vector3 Panel(Vector2 mesh) => new(mesh.X / 2.8f * 375f, (mesh.Y - 1.07f) / 3.225f * 462.5f, 0);
}
