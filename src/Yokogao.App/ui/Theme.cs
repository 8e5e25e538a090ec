/*
 * Supplies the fixed colours and sizes that Kit and Dialogs read while building headers, buttons,
 * cards and modal panels.
 */
using SkiaSharp;

namespace Yokogao.App.Ui;

/// <summary>The app's colours and sizes, in one place so every scene looks of a piece.</summary>
internal static class Theme
{
    public static readonly SKColor Background = new(0xF3, 0xF5, 0xF7);
    public static readonly SKColor Surface = SKColors.White;
    /// <summary>
    /// Fills the header under white text and inks outlined buttons on Surface, so it must contrast
    /// with white.
    /// </summary>
    public static readonly SKColor Primary = new(0x1E, 0x6E, 0x8C);
    public static readonly SKColor PrimaryDark = new(0x14, 0x4E, 0x66);
    public static readonly SKColor PrimarySoft = new(0xE3, 0xF0, 0xF5);
    public static readonly SKColor Ink = new(0x1F, 0x2A, 0x33);
    public static readonly SKColor InkSoft = new(0x5F, 0x6B, 0x75);
    public static readonly SKColor Line = new(0xDD, 0xE2, 0xE7);
    public static readonly SKColor Warning = new(0xC6, 0x4B, 0x3C);
    public static readonly SKColor WarningSoft = new(0xFB, 0xEA, 0xE7);
    /// <summary>
    /// The fourth value is alpha: 0x99 is 153 of 255, 60% opaque, so the scene behind a modal stays
    /// visible.
    /// </summary>
    public static readonly SKColor Scrim = new(0x10, 0x18, 0x20, 0x99);

    /// <summary>
    /// In canvas units of the 750 × 1334 reference layout, not screen pixels.
    /// </summary>
    public const float HeaderHeight = 120;
    public const float Corner = 24;
}
