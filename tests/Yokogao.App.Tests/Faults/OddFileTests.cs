using System.Diagnostics;
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Tests.Faults;

/// <summary>
/// Files in the data directory that are not what their names say: each is skipped, shown as
/// the unreadable-picture placeholder, and the rest of the list loads as usual.
/// </summary>
public sealed class OddFileTests
{
    private static void MakeFifo(string path)
    {
        using var process = Process.Start("mkfifo", [path])!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_directory_a_link_to_dev_zero_a_fifo_an_oversized_file_and_a_huge_label_are_skipped_not_obeyed(int w, int h)
    {
        string? stray = null;
        using var stage = new ViewerStage(6, width: w, height: h, prepare: (store, dir) =>
        {
            var names = store.List();
            // 0: its after picture is a directory; its label a million characters.
            File.Delete(PhotoRecord.AfterPath(names[0]));
            Directory.CreateDirectory(PhotoRecord.AfterPath(names[0]));
            store.Settings.SetString(PhotoRecord.LabelKey(names[0]), new string('長', 1_000_000) + "@よみ@1");
            // 1: its before picture a link to an endless device.
            File.Delete(PhotoRecord.BeforePath(names[1]));
            File.CreateSymbolicLink(PhotoRecord.BeforePath(names[1]), "/dev/zero");
            // 2: its after picture a FIFO that no one writes.
            File.Delete(PhotoRecord.AfterPath(names[2]));
            MakeFifo(PhotoRecord.AfterPath(names[2]));
            // 3: its before picture past the size a photo can have (a sparse file: a JPEG start, then nothing).
            using (var big = new FileStream(PhotoRecord.BeforePath(names[3]), FileMode.Create))
            {
                big.Write([0xFF, 0xD8, 0xFF]);
                big.SetLength(RegularFile.DefaultMaxBytes + 1);
            }
            // A directory named like a record's photo, with no record.
            stray = Path.Combine(dir, "20230101000000" + PhotoRecord.BeforeSuffix);
            Directory.CreateDirectory(stray);
        }).Open();

        Assert.Equal(6, stage.Reader.data_num);
        Assert.Equal(stage.Names, stage.Reader.Names);
        Assert.True(Directory.Exists(stray));
        Assert.True(stage.Tile(0).After!.Placeholder!.ActiveInHierarchy);
        Assert.NotNull(stage.Tile(0).Befor!.Image!.Texture);
        Assert.Equal(new string('長', LabelValue.MaxFieldLength) + "(よみ)", stage.Tile(0).Client!.Content);
        Assert.Equal("1", stage.Tile(0).No!.Content);
        Assert.True(stage.Tile(1).Befor!.Placeholder!.ActiveInHierarchy);
        Assert.NotNull(stage.Tile(1).After!.Image!.Texture);
        Assert.True(stage.Tile(2).After!.Placeholder!.ActiveInHierarchy);
        Assert.True(stage.Tile(3).Befor!.Placeholder!.ActiveInHierarchy);
        Assert.NotNull(stage.Tile(3).After!.Image!.Texture);
        Assert.Equal("患者3(かんじゃ3)", stage.Tile(3).Client!.Content);

        // The large view of the FIFO's record shows the placeholder too, and the other page.
        stage.OpenPick(2, true);
        Assert.True(stage.Pick.After!.Placeholder!.ActiveInHierarchy);
        Assert.NotNull(stage.Pick.Befor!.Image!.Texture);
        // Its report is written with the after picture left out, rather than waiting on the FIFO.
        stage.App.Host.Step(3);
        stage.App.TapObject("ReportButton");
        stage.App.RunUntil(() => File.Exists(Path.Combine(stage.DataDir, "exports", PhotoRecord.Stamp(stage.Names[2]) + ".pdf")), 5);
    }

    [Fact]
    public void Only_regular_files_of_bounded_size_are_read_and_labels_are_cut_on_the_way_in()
    {
        var dir = Path.Combine(Path.GetTempPath(), "yokogao-odd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "small");
            File.WriteAllBytes(file, [1, 2, 3]);
            var fifo = Path.Combine(dir, "fifo");
            MakeFifo(fifo);
            var link = Path.Combine(dir, "link");
            File.CreateSymbolicLink(link, file);
            Assert.Equal([1, 2, 3], RegularFile.ReadAllBytes(file));
            Assert.Equal([1, 2, 3], RegularFile.ReadAllBytes(link));
            Assert.Null(RegularFile.ReadAllBytes(file, maxBytes: 2));
            Assert.Null(RegularFile.ReadAllBytes(fifo));
            Assert.Null(RegularFile.ReadAllBytes(dir));
            Assert.Null(RegularFile.ReadAllBytes("/dev/zero"));
            Assert.Null(RegularFile.ReadAllBytes(Path.Combine(dir, "missing")));
            Assert.Null(Texture2D.Load(fifo));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var huge = new string('x', 1_000_000);
        Assert.Equal(new string('x', LabelValue.MaxFieldLength) + "@未設定@12", LabelValue.Build(huge, "", "12"));
        Assert.Equal(LabelValue.MaxFieldLength, LabelValue.Read(huge)[0]!.Length);
        // A cut never splits a character made of two code units.
        Assert.Equal(LabelValue.MaxFieldLength * 2, LabelValue.Read(string.Concat(Enumerable.Repeat("𠮷", 300)))[0]!.Length);
    }
}
