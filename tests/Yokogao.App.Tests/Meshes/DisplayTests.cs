/*
 * Sets single values on the millimetre and degree displays of a fresh rig, then checks the text
 * they read and how their glyphs are laid out. The text comes from the helpers in AdjustmentTests.
 */
using Yokogao.App.Meshes;

namespace Yokogao.App.Tests.Meshes;

public sealed class DisplayTests
{
    [Theory]
    [InlineData(0, "0.0+")]
    [InlineData(12, "1.2+")]
    [InlineData(-3, "0.3-")]
    [InlineData(99, "9.9+")]
    [InlineData(-99, "9.9-")]
    [InlineData(100, "10.0+")]
    [InlineData(-250, "10.0-")]
    public void The_millimetre_display_reads_tenths_with_its_sign_mark(int tenths, string expected)
    {
        using var f = new RigFixture();
        var d = f.Mover.SSN_TUL!;
        // Values beyond ±100 show the limit: -250 reads "10.0-".
        d.Set_Numbers(tenths);
        Assert.Equal(expected, AdjustmentTests.Mm(d));
        // Side by side from the base offset, each glyph its sprite's size, the decimal point lowered.
        var x = d.Baseoffset;
        // Up to 99 there is one digit before the point: "1.2+" fills glyphs 0 to 3 and glyph 4
        // shrinks to zero width. "10.0+" needs all five.
        var point = Math.Abs(tenths) <= 99 ? 1 : 2;
        for (var k = 0; k < 5; k++)
        {
            var size = d.Rts[k].Layout!.SizeDelta;
            var hidden = k == 4 && point == 1;
            Assert.Equal(hidden ? 0 : d.Images[k].Sprite!.Width, size.X);
            // Positions are glyph centres, so half the width is added before the check and half
            // after.
            x += size.X / 2;
            Assert.Equal(x, d.Rts[k].LocalPosition.X, 3);
            Assert.Equal(k == point ? -10 : 0, d.Rts[k].LocalPosition.Y, 3);
            x += size.X / 2;
        }
        Assert.Equal(x, d.offset, 3);
    }

    [Theory]
    [InlineData(0, "0.0°-")]
    [InlineData(12, "1.2°+")]
    [InlineData(-12, "1.2°-")]
    [InlineData(100, "10.0°+")]
    [InlineData(-300, "30.0°-")]
    public void The_degree_display_reads_tenths_with_the_raised_degree_mark(int tenths, string expected)
    {
        using var f = new RigFixture();
        var d = f.Mover.SSN_SN!;
        d.Set_Numbers(tenths);
        Assert.Equal(expected, AdjustmentTests.Deg(d));
        var point = Math.Abs(tenths) <= 99 ? 1 : 2;
        Assert.Equal(-10, d.Rts[point].LocalPosition.Y, 3);
        // The degree mark follows the one decimal, two places after the point.
        Assert.Equal(10, d.Rts[point + 2].LocalPosition.Y, 3);
        Assert.Equal(point == 1 ? 0 : d.Images[5].Sprite!.Width, d.Rts[5].Layout!.SizeDelta.X);
    }
}
