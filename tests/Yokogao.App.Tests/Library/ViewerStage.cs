using System.Numerics;
using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Library;

/// <summary>
/// The record viewer in the headless host over a data directory of records written by the
/// record store, as saving writes them. Record i (0 = newest) was taken at 2024-05-01 13:45:22
/// minus i days.
/// </summary>
internal sealed class ViewerStage : IDisposable
{
    public static readonly DateTime Newest = new(2024, 5, 1, 13, 45, 22);

    private static readonly Lazy<SampleRecords.Pictures> Shared = new(() => SampleRecords.Make(0.25f));

    /// <param name="dataDir">An existing data directory to open (the test's own: it is left as it is); its records are the stage's.</param>
    public ViewerStage(int records, bool pointerMode = false, int width = 1080, int height = 1920, Action<PhotoRecordStore, string>? prepare = null,
        string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "yokogao-viewer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        App = new TestApp(dataDir: DataDir, pointerMode: pointerMode, width: width, height: height, startScene: "Photo_View");
        Store = PhotoRecordStore.Of(App.Runtime);
        for (var i = 0; i < records; i++)
            Names.Add(SampleRecords.Write(Store, Shared.Value, Newest.AddDays(-i), "患者" + i, "かんじゃ" + i, (100 + i).ToString()));
        prepare?.Invoke(Store, DataDir);
        if (dataDir is not null)
            Names.AddRange(Store.List());
    }

    private readonly bool _ownsDataDir;

    public TestApp App { get; }

    public string DataDir { get; }

    public PhotoRecordStore Store { get; }

    /// <summary>Photo names, newest first.</summary>
    public List<string> Names { get; } = new();

    public Photo_Read Reader => App.Single<Photo_Read>();

    public ViewManager Manager => App.Single<ViewManager>();

    public Input_Check Scroller => App.Single<Input_Check>();

    public Pick_Image Pick => App.Single<Pick_Image>();

    /// <summary>Portrait tile i (it must exist: tiles are made near the loaded window).</summary>
    public View_Block Tile(int i) => Reader.objs[i] ?? throw new InvalidOperationException($"Tile {i} is not made.");

    public View_Block LandTile(int i) => Reader.objs2[i] ?? throw new InvalidOperationException($"Landscape tile {i} is not made.");

    /// <summary>Starts the viewer and waits until its fade-in is over and the tiles' pictures are in.</summary>
    public ViewerStage Open()
    {
        App.ArriveAt("Photo_View");
        SettleLoads();
        return this;
    }

    /// <summary>Runs frames until every loading tile has its pictures.</summary>
    public void SettleLoads()
    {
        // Decoding runs on worker threads, in real time: on a busy machine it may take many frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Reader.objs.Concat(Reader.objs2).OfType<View_Block>().Any(IsLoading))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("The tiles' pictures did not load within 30 s.");
            App.Host.Step();
            Thread.Sleep(1);
        }
        App.Host.Step();
    }

    private static bool IsLoading(View_Block tile) => tile.IsLoading;

    /// <summary>Opens tile i in the before-and-after view and runs frames until its pictures are in (they are decoded on workers).</summary>
    public void OpenPick(int i, bool after)
    {
        Tile(i).PickOpen(after);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Pick.IsLoading)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("The view's pictures did not load within 30 s.");
            App.Host.Step();
        }
    }

    /// <summary>A finger flick from one screen point to another (pixels, origin top-left) over some seconds.</summary>
    public void Flick(Vector2 from, Vector2 to, double seconds = 0.2) => App.Host.Drag(from, to, seconds);

    /// <summary>An upward flick over 30 % of the screen's height: later records in the portrait list.</summary>
    public void FlickUp() => Flick(new Vector2(540, 1400), new Vector2(540, 800));

    /// <summary>Taps the centre of a shown object, wherever the host shows the app's screen.</summary>
    public void Tap(Yokogao.Platform.Core.Node node)
    {
        var rect = UiGeometry.ScreenRect(node);
        var screen = new Vector2(rect.Center.X, App.Runtime.Input.ScreenHeight - rect.Center.Y);
        var at = App.Host.ScreenToWindow(screen);
        App.Host.Tap(at.X, at.Y);
    }

    public bool Loaded(View_Block? tile) => tile?.Befor!.Image!.Texture is not null;

    public void Dispose()
    {
        App.Dispose();
        if (!_ownsDataDir)
            return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
