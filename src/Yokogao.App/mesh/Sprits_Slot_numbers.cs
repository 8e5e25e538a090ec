/*
 * Turns a signed count of tenths into glyph numbers and has them laid out as sprites. Set_Numbers
 * chooses the glyphs, Glyphs stores them in _shown, and SlotLayout.Arrange receives that array.
 * Reading turns the same array back into text, so _shown has to stay as it was last laid out.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>A millimetre display: a count of tenths drawn with glyph sprites, e.g. "1.2" and its mark.</summary>
public sealed class Sprits_Slot_numbers : Behaviour
{
    public Image[] Images = [];
    public Sprite[] sprites = [];
    public Node[] Rts = [];
    public float Baseoffset;
    public float offset;

    private readonly int[] _shown = new int[5];

    public void Set_Numbers(int i)
    {
        offset = Baseoffset;
        var m = Math.Abs(i);
        int point;
        if (i >= -99 && i <= 99)
        {
            Glyphs(m / 10, 10, m % 10, i < 0 ? 12 : 11, 13);
            point = 1;
        }
        else
        {
            // Outside -99 to 99 the display reads 10.0 whatever the count: 100 and 250 give the
            // same glyphs.
            Glyphs(1, 0, 10, 0, i < 0 ? 12 : 11);
            point = 2;
        }
        offset = SlotLayout.Arrange(Images, sprites, Rts, _shown, Baseoffset, point, hiddenWhenShort: 4, raised: -1);
    }

    /// <summary>What the display shows, read from its glyphs: "1.0", "-0.3" (scripts inspect it).</summary>
    public string Reading
    {
        get
        {
            var text = new System.Text.StringBuilder();
            foreach (var g in _shown)
            {
                // Glyph 12 comes after the digits in the slots, so its minus goes in at the front:
                // 0, 10, 3, 12, 13 reads "-0.3". Glyphs 11 and 13 add no text.
                if (g <= 9)
                    text.Append((char)('0' + g));
                else if (g == 10)
                    text.Append('.');
                else if (g == 12)
                    text.Insert(0, '-');
            }
            return text.ToString();
        }
    }

    private void Glyphs(int a, int b, int c, int d, int e)
    {
        _shown[0] = a;
        _shown[1] = b;
        _shown[2] = c;
        _shown[3] = d;
        _shown[4] = e;
    }
}
