/*
 * Splits the cost of saving a record into its parts, each benchmark timing one step or the whole.
 * Setup drives the real capture scene headlessly to its last page by clicking its buttons, then
 * prepares the inputs the partial benchmarks reuse: the recorded after view, the two drawn bitmaps
 * and one encoded JPEG. The benchmarks that render from the live scene call Rearm first, since
 * they share one capture whose state a save changes. The others only read what Setup left, apart
 * from the two that write to the store or the disk.
 */
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Yokogao.App;
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.Bench;

/// <summary>
/// Saving a record at the photo's own resolution (render, encode, write, store), beside the JPEG
/// and PNG encoding of the same two pictures alone, and the part of the save that runs on the frame
/// thread (what the frame loop waits for) beside one JPEG encode.
/// </summary>
[MemoryDiagnoser]
public class SavePhotoBenchmark
{
    private string _dir = "";
    private YokogaoApp? _app;
    private HeadlessHost? _host;
    private Capture? _capture;
    /// <summary>
    /// The photo camera's culling mask as it was before any recording, which Rearm puts back.
    /// </summary>
    private int _photoMask;
    private SKBitmap? _after;
    private SKBitmap? _line;
    private (int Width, int Height) _size;

    [GlobalSetup]
    public void Setup()
    {
        _app = BenchApp.Create("Capture", out _dir);
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            _app.Services.Settings.SetInt(key, 1);
        _host = new HeadlessHost(_app.Runtime, 1080, 1920);
        _host.Run(1.2);
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "GuideDoneButton", "ToMeshButton" })
        {
            // Each click needs the page opened by the one before, so the host runs on after it
            // until the page change is over.
            Press(control);
            _host.Run(1.2);
        }
        Press("Right_1");
        Press("ToSaveButton");
        _host.Run(1.2);
        _capture = _app.Runtime.ComponentsOf<Capture>().Single();
        // Stops the run here, as on another page the benchmarks would time something other than a
        // save.
        if (_capture.thisPage != "6")
            throw new InvalidOperationException("the capture did not reach its last page: " + _capture.thisPage);
        // Read before the first RenderAfter and RenderLine below, so that Rearm restores the mask
        // the scene itself had set.
        _photoMask = _capture.PhotoCamera!.CullingMask;

        _size = RecordSaving.PictureSize(_capture.Photo_mat?.MainTexture, _ => { });
        _afterView = RecordSaving.RenderAfter(_capture.PhotoCamera, _size, _ => { });
        using var line = RecordSaving.RenderLine(_capture.PhotoCamera, _size, _ => { });
        // The after picture gets a white ground because JPEG holds no transparency; the line layer
        // stays transparent and goes to PNG.
        _after = RecordSaving.Draw(_afterView, _size, SKColors.White);
        _line = RecordSaving.Draw(line, _size, SKColors.Transparent);
        _jpeg = RecordImages.EncodeJpeg(_after);
    }

    private SKPicture? _afterView;
    private byte[] _jpeg = [];

    [Benchmark(Description = "Drawing the recorded after view at the photo's size")]
    public int DrawAfter()
    {
        using var pixels = RecordSaving.Draw(_afterView!, _size, SKColors.White);
        return pixels.Width;
    }

    [Benchmark(Description = "Storing the three strings (one durable transaction)")]
    public void StoreStrings() => PhotoRecordStore.Of(_app!.Runtime).WriteStrings(_capture!.Photoname, "a@b@c", "edit", "31@");

    /// <summary>
    /// Writes bytes encoded in Setup, so no encoding is timed; every call after the first replaces
    /// the same file.
    /// </summary>
    [Benchmark(Description = "Writing the after picture (synced, renamed)")]
    public void WriteAfter() => Yokogao.Platform.Storage.AtomicFile.WriteAllBytes(Path.Combine(_dir, "bench_B.jpg"), _jpeg);

    /// <summary>
    /// Single throws when no node or more than one has the name, so a renamed button fails Setup at
    /// once.
    /// </summary>
    private void Press(string name) => _app!.Runtime.FindAll(name).Single().Require<Button>().Click();

    [Benchmark(Baseline = true, Description = "JPEG + PNG encoding alone")]
    public int EncodeBoth() => RecordImages.EncodeJpeg(_after!).Length + RecordImages.EncodePng(_line!).Length;

    [Benchmark(Description = "PNG of the line layer as saved (no row filters)")]
    public int EncodeLine() => RecordImages.EncodePng(_line!).Length;

    /// <summary>
    /// Encodes the same bitmap as EncodeLine, so the gap between the two is the effect of the
    /// encoder settings.
    /// </summary>
    [Benchmark(Description = "PNG of the line layer with the encoder's default filters")]
    public int EncodeLineDefaultFilters()
    {
        using var pixmap = _line!.PeekPixels();
        using var data = pixmap.Encode(SKPngEncoderOptions.Default);
        return (int)data!.Size;
    }

    [Benchmark(Description = "JPEG encoding alone (one encode)")]
    public int EncodeJpeg() => RecordImages.EncodeJpeg(_after!).Length;

    [Benchmark(Description = "SaveRecord: render, encode, write, store")]
    public void SavePhoto()
    {
        Rearm();
        // Waits for the returned task, so the time includes the work done off this thread.
        _capture!.SaveRecord()!.Wait();
    }

    [Benchmark(Description = "SaveRecord's frame-thread part (what the frame waits for)")]
    public void SaveFrameThreadPart()
    {
        Rearm();
        var size = RecordSaving.PictureSize(_capture!.Photo_mat?.MainTexture, _ => { });
        // The views are only recorded here; drawing them to pixels, encoding and writing are left
        // out, and DrawAfter and the encoding benchmarks time those apart.
        using var after = RecordSaving.RenderAfter(_capture.PhotoCamera!, size, _ => { });
        using var line = RecordSaving.RenderLine(_capture.PhotoCamera!, size, _ => { });
        _ = RecordSaving.ReadEdit(_capture.Mesh_Maker!, _capture.Point_Mover_3D!).Format();
    }

    // Saving happens once per capture scene: let it happen again, seeing what it saw the first time.
    private void Rearm()
    {
        _capture!.END = false;
        _capture.fade!.FadeOut = false;
        _capture.PhotoCamera!.CullingMask = _photoMask;
    }

    /// <summary>
    /// The host goes before the app whose runtime it steps, and the directory last, once the app
    /// that keeps its data there is closed.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _after?.Dispose();
        _line?.Dispose();
        _afterView?.Dispose();
        _host?.Dispose();
        _app?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
