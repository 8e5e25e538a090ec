/*
 * Splits a signed count of tenths of a degree into digit and mark glyphs, keeps them in _shown and
 * passes that array to SlotLayout.Arrange for drawing.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>A degree display: a count of tenths of a degree drawn with glyph sprites, with the degree mark raised.</summary>
public sealed class Sprits_Slot_numbers_rot : Behaviour
{
    public Image[] Images = [];
    public Sprite[] sprites = [];
    public Node[] Rts = [];
    public float Baseoffset;
    public float offset;

    private readonly int[] _shown = new int[6];

    public void Set_Numbers(int i)
    {
        offset = Baseoffset;
        var m = Math.Abs(i);
        // Zero takes glyph 13, as negative counts do.
        var mark = i > 0 ? 12 : 13;
        int point;
        if (i >= -99 && i <= 99)
        {
            Glyphs(m / 10, 10, m % 10, 11, mark, 14);
            point = 1;
        }
        else
        {
            // 123 becomes 1, 2, 10, 3, which reads 12.3. The first slot holds a single digit only
            // up to 999.
            Glyphs(m / 100, m % 100 / 10, 10, m % 10, 11, mark);
            point = 2;
        }
        // Glyph 11 sits in slot 3 in the short form and slot 4 in the long one, hence point + 2.
        offset = SlotLayout.Arrange(Images, sprites, Rts, _shown, Baseoffset, point, hiddenWhenShort: 5, raised: point + 2);
    }

    private void Glyphs(int a, int b, int c, int d, int e, int f)
    {
        _shown[0] = a;
        _shown[1] = b;
        _shown[2] = c;
        _shown[3] = d;
        _shown[4] = e;
        _shown[5] = f;
    }
}
