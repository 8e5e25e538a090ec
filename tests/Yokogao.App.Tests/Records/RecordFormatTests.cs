/*
 * Pins down the text and byte layout of a photo record by comparing it with literal strings, sizes
 * and pixels, so a change that would make stored records unreadable fails here. The number and
 * edit value tests run inside a CultureScope, because text that depended on the current culture
 * would change with the device's language. Two edit value tests share the Landmarks array as their
 * expected points. The PNG test takes the encoded file apart itself, first with Chunks and then
 * with Inflate, to look at the raw rows before it compares decoded pixels.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Records;

namespace Yokogao.App.Tests.Records;

/// <summary>The strings and sizes of a photo record, as stored files and keys hold them.</summary>
public sealed class RecordFormatTests
{
    /// <summary>
    /// The rows sit on both sides of the points where the notation changes: 0.0001 stays plain but
    /// 0.00001 becomes 1E-05, and 9999999 stays plain but the eight-digit 10000000 becomes 1E+07.
    /// </summary>
    [Theory]
    [InlineData(321.53f, "321.53")]
    [InlineData(-63.2f, "-63.2")]
    [InlineData(0.0144f, "0.0144")]
    [InlineData(1E-05f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(9999999f, "9999999")]
    [InlineData(1E+07f, "1E+07")]
    [InlineData(182.4912f, "182.4912")]
    [InlineData(0f, "0")]
    public void Numbers_are_written_in_the_general_format_with_7_digits(float value, string written)
    {
        // The cultures must really differ, or the test shows nothing.
        Assert.Equal(",", CultureInfo.GetCultureInfo("de-DE").NumberFormat.NumberDecimalSeparator);
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR", "sv-SE" })
        {
            // Disposed at the end of each pass, so one culture is left before the next is entered.
            using var _ = new CultureScope(culture);
            Assert.Equal(written, EditValue.FormatNumber(value));
            Assert.True(EditValue.TryParseNumber(written, out var read));
            // Compared without a tolerance: for these values the written digits must lead back to
            // the very same float.
            Assert.Equal(value, read);
        }
    }

    /// <summary>
    /// A step count is an int, yet it is stored with ".0" and a point even under de-DE, where
    /// default formatting would give "-3,0". ParseSteps has to turn that text back into the int
    /// under the same culture.
    /// </summary>
    [Theory]
    [InlineData(-3, "-3.0")]
    [InlineData(12, "12.0")]
    [InlineData(0, "0.0")]
    [InlineData(-300, "-300.0")]
    public void Step_counts_have_one_decimal(int steps, string written)
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal(written, EditValue.FormatSteps(steps));
        Assert.Equal(steps, EditValue.ParseSteps(written));
    }

    /// <summary>
    /// Reading is more lenient than writing: it takes a comma as the decimal separator, U+2212 as
    /// the minus sign and spaces around the number. A comma is therefore never a thousands
    /// separator here: "321,53" is 321.53, not 32153.
    /// </summary>
    [Theory]
    [InlineData("321,53", 321.53f)] // an older record written with a comma decimal separator
    [InlineData("-63,2", -63.2f)]
    [InlineData("\u221263,2", -63.2f)] // a minus sign as some number formats write it
    [InlineData("1E-05", 1E-05f)]
    [InlineData(" 0.0144 ", 0.0144f)]
    public void Reading_accepts_comma_decimals(string text, float expected)
    {
        Assert.True(EditValue.TryParseNumber(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// "NaN" is listed because float parsing would normally accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("1.2.3")]
    public void Reading_refuses_what_is_no_number(string text) => Assert.False(EditValue.TryParseNumber(text, out _));

    /// <summary>
    /// Eight points whose Z is 0. The edit value stores only X and Y, so a point with another Z
    /// could not come back equal in the comparisons below.
    /// </summary>
    private static readonly Vector3[] Landmarks =
    [
        new(321.53f, 63.2f, 0), new(231.47f, -112.18f, 0), new(257.54f, -176.17f, 0), new(221.2f, -194.34f, 0),
        new(252.8f, -218.83f, 0), new(237f, -227.52f, 0), new(215.67f, -268.6f, 0), new(182.49f, -331.8f, 0),
    ];

    [Fact]
    public void The_edit_value_has_21_fields_and_reads_back_under_any_culture()
    {
        // The 21 fields are 8 landmarks × 2 coordinates = 16, then 4 step counts, then the base
        // length, joined by 20 "@" signs.
        var edit = new EditValue(Landmarks, [12, -3, 0, 7], 0.0144f);
        string written;
        using (new CultureScope("de-DE"))
            written = edit.Format();
        Assert.Equal(
            "321.53@63.2@231.47@-112.18@257.54@-176.17@221.2@-194.34@252.8@-218.83@237@-227.52@215.67@-268.6@182.49@-331.8"
            + "@12.0@-3.0@0.0@7.0@0.0144", written);

        // Read under another culture than the one it was written in; both use a decimal comma, so
        // a culture-bound parser would stumble over the points.
        using (new CultureScope("fr-FR"))
        {
            var read = EditValue.Parse(written)!;
            Assert.Equal(Landmarks, read.Landmarks);
            Assert.Equal(new[] { 12, -3, 0, 7 }, read.Moves);
            Assert.Equal(0.0144f, read.BaseMm);
        }
    }

    [Fact]
    public void An_edit_value_written_with_commas_by_an_older_version_reads_as_it_was_meant()
    {
        // The same values as Landmarks with commas throughout. This only works because the fields
        // are separated by "@", which leaves the comma free to be a decimal sign.
        const string old = "321,53@63,2@231,47@-112,18@257,54@-176,17@221,2@-194,34@252,8@-218,83@237@-227,52@215,67@-268,6@182,49@-331,8"
            + "@12,0@-3,0@0,0@7,0@0,0144";
        using var _ = new CultureScope("en-US");
        var read = EditValue.Parse(old)!;
        Assert.Equal(Landmarks, read.Landmarks);
        Assert.Equal(new[] { 12, -3, 0, 7 }, read.Moves);
        Assert.Equal(0.0144f, read.BaseMm);
    }

    /// <summary>
    /// Parsing is all or nothing: the fourth row has 21 fields but a first one that is no number,
    /// and the last row has 21 fields with an empty base length. Both give null, not a partly
    /// filled value.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1@2@3")] // too few fields
    [InlineData("x@63.2@231.47@-112.18@257.54@-176.17@221.2@-194.34@252.8@-218.83@237@-227.52@215.67@-268.6@182.49@-331.8@0.0@0.0@0.0@0.0@0.0144")]
    [InlineData("321.53@63.2@231.47@-112.18@257.54@-176.17@221.2@-194.34@252.8@-218.83@237@-227.52@215.67@-268.6@182.49@-331.8@0.0@0.0@0.0@0.0@")]
    public void An_incomplete_edit_value_reads_as_none(string? stored) => Assert.Null(EditValue.Parse(stored));

    [Theory]
    [InlineData("", "", "", "未設定@未設定@未設定")]
    [InlineData("山田 太郎", "", "12", "山田 太郎@未設定@12")]
    [InlineData("山田 太郎", "やまだ たろう", "A-0012", "山田 太郎@やまだ たろう@A-0012")]
    [InlineData("a@b", "@", "1@2", "a＠b@＠@1＠2")] // a typed "@" cannot shift the fields
    public void The_label_value_joins_three_fields(string name, string reading, string number, string stored)
    {
        Assert.Equal(stored, LabelValue.Build(name, reading, number));
        // Splitting on "@" must still give three fields for "a@b", "@" and "1@2", which holds
        // because Build has already swapped each typed "@" for the full-width sign.
        var fields = LabelValue.Read(stored);
        Assert.Equal(3, fields.Length);
        Assert.Equal(name.Length == 0 ? "未設定" : name.Replace('@', '＠'), fields[0]);
    }

    [Theory]
    [InlineData("山田@未設定@12", "山田", "未設定", "12")]
    [InlineData("山田@@12", "山田", "未設定", "12")]
    [InlineData("a@b@c@d", "a", "b", "c")] // cut to three
    [InlineData("山田", "山田", null, null)] // padded with missing fields
    [InlineData("", "未設定", null, null)] // no label value at all
    public void Reading_a_label_value_cuts_or_pads_to_three(string stored, string? name, string? reading, string? number) =>
        Assert.Equal(new[] { name, reading, number }, LabelValue.Read(stored));

    [Fact]
    public void Typing_an_at_sign_into_a_guarded_field_gives_the_full_width_one()
    {
        using var app = new TestApp(startScene: "Menu");
        app.Host.Step();
        var node = app.Runtime.Scenes[0].CreateUiNode("Name");
        var field = node.Add(new Yokogao.Platform.Ui.InputField());
        var seen = new List<string>();
        LabelValue.GuardField(field);
        // Added after GuardField, so it records what listeners are told once the guard is in
        // place; none of those values may hold a plain "@".
        field.OnValueChanged.AddListener(seen.Add);

        field.Text = "info";
        field.Text = "info@";
        field.Text = "info＠example@jp";

        Assert.Equal("info＠example＠jp", field.Text);
        Assert.DoesNotContain(seen, s => s.Contains('@'));
    }

    /// <summary>
    /// The areas keep the photo's proportions: 933.3 / 1075.0 is 1120 / 1290, about 0.868. In the
    /// third row the area starts at -61.8 and ends at 475.7 in a picture 414 high, so it reaches
    /// past both edges.
    /// </summary>
    [Theory]
    [InlineData(1120, 1290, 0, 0, 1120, 1290)] // a current record: the picture is the photo area
    [InlineData(1080, 1330, 73.3f, 127.5f, 933.3f, 1075.0f)] // saved at 1080 × 1920 by an earlier version
    [InlineData(540, 414, 36.7f, -61.8f, 466.7f, 537.5f)] // saved at 540 × 960: the crop cut the area
    [InlineData(1152, 1419, 78.2f, 136.2f, 995.6f, 1146.7f)] // saved on a 1536 × 2048 tablet
    public void The_photo_area_is_found_in_a_picture_from_its_size(int w, int h, float x, float y, float aw, float ah)
    {
        var area = RecordFrame.PhotoAreaIn(w, h);
        Assert.Equal(x, area.Left, 0.1f);
        Assert.Equal(y, area.Top, 0.1f);
        Assert.Equal(aw, area.Width, 0.1f);
        Assert.Equal(ah, area.Height, 0.1f);
        // Drawn over a photo rectangle, the picture's photo area lands on it, at the picture's own aspect.
        var photo = SKRect.Create(10, 20, 560, 645);
        // For 1080 × 1330 the scale is 560 / 933.3 = 0.6, so the picture is placed 648 × 798 with
        // its left at 10 - 73.3 × 0.6 = -34. It overhangs the photo rectangle so that its area can
        // match it.
        var placed = RecordFrame.PlaceOver(w, h, photo);
        Assert.Equal(w / (float)h, placed.Width / placed.Height, 0.01f);
        Assert.Equal(photo.Left, placed.Left + area.Left * placed.Width / w, 0.5f);
        Assert.Equal(photo.Bottom, placed.Top + area.Bottom * placed.Height / h, 0.5f);
    }

    /// <summary>
    /// Only underscores after the last slash count, so "jo_ann" and "my_photos_dir" stay whole. A
    /// path whose file name has none comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("/home/jo_ann/.local/share/yokogao/20261222100000_A.jpg", "/home/jo_ann/.local/share/yokogao/20261222100000")]
    [InlineData("/data/my_photos_dir/20240501134522_B.jpg", "/data/my_photos_dir/20240501134522")]
    [InlineData("/data/yokogao/20240501134522_L.png", "/data/yokogao/20240501134522")]
    [InlineData("/data/yokogao/20240501134522", "/data/yokogao/20240501134522")]
    public void The_photo_name_is_the_directory_and_the_file_name_up_to_its_first_underscore(string path, string photoName) =>
        Assert.Equal(photoName, PhotoRecord.NameFromPath(path));

    [Fact]
    public void A_photo_name_is_the_directory_and_a_14_digit_stamp()
    {
        var name = PhotoRecord.NewName("/home/jo_ann/yokogao/", new DateTime(2024, 5, 1, 13, 45, 22));
        Assert.Equal("/home/jo_ann/yokogao/20240501134522", name);
        Assert.Equal("20240501134522", PhotoRecord.Stamp(name));
        Assert.Equal(new DateTime(2024, 5, 1, 13, 45, 22), PhotoRecord.TakenAt(name));
        Assert.Equal(name, PhotoRecord.NameFromPath(PhotoRecord.BeforePath(name)));
    }

    [Fact]
    public void The_line_layer_png_is_32_bit_rgba_unfiltered_and_gives_back_every_pixel()
    {
        // A line layer as saving draws it: a red antialiased line on a transparent ground.
        using var layer = new SKBitmap(new SKImageInfo(360, 443, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        layer.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(layer))
        using (var paint = new SKPaint { Color = new SKColor(255, 0, 0, 200), StrokeWidth = 3, IsAntialias = true })
            canvas.DrawLine(20, 430, 340, 12, paint);

        var png = RecordImages.EncodePng(layer);

        Assert.Equal(8, png[24]); // bit depth
        Assert.Equal(6, png[25]); // colour type: RGBA
        var rows = Inflate(Chunks(png, "IDAT"));
        // A PNG row is one filter byte followed by its pixels: 1 + 360 × 4 = 1441 bytes.
        var stride = 1 + 360 * 4;
        Assert.Equal(443 * stride, rows.Length);
        // Filter byte 0 means the row's bytes are stored as they are.
        for (var y = 0; y < 443; y++)
            Assert.True(rows[y * stride] == 0, $"row {y} is filtered ({rows[y * stride]})");

        using var decoded = SKBitmap.Decode(png).Copy(SKColorType.Rgba8888);
        using var expected = layer.Copy(SKColorType.Rgba8888);
        // Pixels that are transparent in both pictures are skipped, as their colour is not
        // visible. One drawn in only one of them is still compared, and fails.
        for (var y = 0; y < 443; y++)
            for (var x = 0; x < 360; x++)
                if (expected.GetPixel(x, y).Alpha > 0 || decoded.GetPixel(x, y).Alpha > 0)
                    Assert.Equal(expected.GetPixel(x, y), decoded.GetPixel(x, y));
        // Without this an empty layer would pass the loop above. Column 180 is halfway between the
        // line's ends at 20 and 340.
        Assert.Contains(Enumerable.Range(0, 443), y => expected.GetPixel(180, y).Alpha > 0);
    }

    /// <summary>
    /// Joins the data of all chunks of the given type in file order, since an encoder may split one
    /// compressed stream over several IDAT chunks. The walk starts at 8, after the PNG signature.
    /// </summary>
    private static byte[] Chunks(byte[] png, string type)
    {
        var data = new MemoryStream();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type)
                data.Write(png, at + 8, length);
            // The length counts the data alone, so the step adds 4 bytes each for length, type and
            // checksum.
            at += 12 + length;
        }
        return data.ToArray();
    }

    /// <summary>
    /// IDAT data is a zlib stream, with its own header and checksum, so a plain deflate reader
    /// would not do.
    /// </summary>
    private static byte[] Inflate(byte[] zlib)
    {
        using var inflater = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var rows = new MemoryStream();
        inflater.CopyTo(rows);
        return rows.ToArray();
    }
}
