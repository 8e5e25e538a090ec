using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Capture;

/// <summary>
/// The steps that saving and re-saving share: the pictures of the photo area, the edit value,
/// and writing the record.
/// <para>
/// The after image and the line layer are drawn off screen over the photo area at the photo's
/// own pixel scale (<see cref="RecordFrame"/>), so what is saved never depends on the window's
/// size, shape or turn. On the frame thread, in the frame of the save, the photo camera's view of
/// the area is recorded (a list of drawing commands, quick to make). Drawing it, encoding (a JPEG
/// and a PNG: the costly part) and writing go to worker threads, so the frames keep coming while
/// the save page waits for the outcome; the record is marked as being written until its after
/// image is in place, and the headless host waits for it like for a reply.
/// </para>
/// </summary>
internal static class RecordSaving
{
    /// <summary>The line layer's culling mask: layer 8 only.</summary>
    public const int LineLayerMask = 1 << 8;

    /// <summary>Each app's records being written (an app that closes waits for its own, not another's).</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, ConcurrentDictionary<Task, byte>> Pending = new();

    /// <summary>The size of a record's after image and line layer for this photo texture (camera pixel order).</summary>
    public static (int Width, int Height) PictureSize(Texture? photo, Action<string> log)
    {
        var size = photo is null ? RecordFrame.PictureSize(0, 0) : RecordFrame.PictureSize(photo.Width, photo.Height);
        log("///写真" + (photo is null ? "なし" : photo.Width.ToString(CultureInfo.InvariantCulture) + "x" + photo.Height.ToString(CultureInfo.InvariantCulture))
            + " 保存サイズ" + size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture));
        return size;
    }

    /// <summary>
    /// A save in the frame it is asked for: the after image and (first save only) the line layer
    /// of the photo area, the edit value, the closed action log; then the writing on workers.
    /// </summary>
    /// <param name="photo">The photo the meshes show (its size sets the pictures' resolution).</param>
    /// <param name="label">The label value for a first save; null for a re-save, which leaves the label value and the line layer as they are.</param>
    public static Task<RecordWrite> Save(Camera mainCamera, Camera photoCamera, Texture? photo, Mesh_Maker maker, Point_Mover_3D mover,
        string photoName, string? label, Action<string> log, string logCategory)
    {
        var runtime = photoCamera.Runtime;
        var firstSave = label is not null;
        var size = PictureSize(photo, log);
        var after = RenderAfter(photoCamera, size, log);
        var line = firstSave ? RenderLine(photoCamera, size, log) : null;
        var edit = ReadEdit(maker, mover).Format();
        log("保存データ：" + edit);
        mover.Act_Enter();
        return WriteInBackground(runtime, PhotoRecordStore.Of(runtime), photoName, size, after, mainCamera.BackgroundColor, line, label,
            edit, mover.recollection, logCategory);
    }

    /// <summary>The after image: what the photo camera sees of the photo area (the JPEG keeps no alpha).</summary>
    public static SKPicture RenderAfter(Camera photoCamera, (int Width, int Height) size, Action<string> log) =>
        RenderArea(photoCamera, size, log);

    /// <summary>The line layer: what the photo camera sees of layer 8 alone over the photo area, on its transparent clear.</summary>
    public static SKPicture RenderLine(Camera photoCamera, (int Width, int Height) size, Action<string> log)
    {
        var mask = photoCamera.CullingMask;
        photoCamera.CullingMask = LineLayerMask;
        try
        {
            return RenderArea(photoCamera, size, log);
        }
        finally
        {
            photoCamera.CullingMask = mask;
        }
    }

    /// <summary>
    /// A recorded view as pixels, laid over a ground colour (transparent for the line layer). The
    /// picture is played back in horizontal bands on several threads at once, each band into its
    /// own rows of the one bitmap: the playback (the textured mesh, drawn on the CPU) costs as
    /// much as both encodings, and bands divide it between the cores.
    /// </summary>
    public static SKBitmap Draw(SKPicture view, (int Width, int Height) size, SKColor ground)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var bands = Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, size.Height / 128));
        bands = Math.Min(bands, 8);
        // Bands start on a multiple of 32 rows, so that what depends on a pixel's place in the
        // device (a gradient's dither) falls as it does in one whole drawing.
        var rowsPerBand = ((size.Height + bands - 1) / bands + 31) / 32 * 32;
        var pixels = bitmap.GetPixels();
        var rowBytes = bitmap.RowBytes;
        Parallel.For(0, bands, band =>
        {
            var top = band * rowsPerBand;
            var rows = Math.Min(rowsPerBand, size.Height - top);
            if (rows <= 0)
                return;
            using var rowsOfBand = new SKBitmap();
            rowsOfBand.InstallPixels(new SKImageInfo(size.Width, rows, info.ColorType, info.AlphaType), pixels + top * rowBytes, rowBytes);
            using var canvas = new SKCanvas(rowsOfBand);
            canvas.Clear(ground);
            canvas.Translate(0, -top);
            // The view clears to its own (transparent) colour: draw it in a layer, laid over the ground.
            if (ground.Alpha > 0)
                canvas.SaveLayer();
            canvas.DrawPicture(view);
            if (ground.Alpha > 0)
                canvas.Restore();
            canvas.Flush();
        });
        bitmap.NotifyPixelsChanged();
        return bitmap;
    }

    /// <summary>
    /// The edit value of the mesh as built and adjusted: the landmarks from the vertex query
    /// (No = 7 down to 0 gives landmarks 0 to 7), the four step counts and Base_mm.
    /// </summary>
    public static EditValue ReadEdit(Mesh_Maker maker, Point_Mover_3D mover)
    {
        var landmarks = new Vector3[EditValue.LandmarkCount];
        for (var no = EditValue.LandmarkCount - 1; no >= 0; no--)
        {
            var p = maker.Get_Vertex(no);
            landmarks[EditValue.LandmarkCount - 1 - no] = new Vector3(p.X, p.Y, 0);
        }
        // The counts come as the device writes them (12,0 with a comma format); the record takes them invariant.
        var moves = Enumerable.Range(0, 4).Select(i => EditValue.ParseSteps(mover.GetMove(i))).ToArray();
        return new EditValue(landmarks, moves, mover.Base_mm);
    }

    /// <summary>
    /// Reads the crops, encodes and writes the record on worker threads, in the order of
    /// <see cref="PhotoRecordStore.Write"/> as far as a crash can tell (the after image last), and
    /// releases the recorded views. The record counts as being written from now on.
    /// </summary>
    /// <param name="afterGround">
    /// What the after image shows where the photo camera draws nothing (it clears to transparent,
    /// which the 24-bit picture cannot keep): the colour the main camera shows there on screen.
    /// </param>
    public static Task<RecordWrite> WriteInBackground(Runtime runtime, PhotoRecordStore store, string photoName, (int Width, int Height) size,
        SKPicture after, SKColor afterGround, SKPicture? line, string? label, string edit, string actions, string logCategory)
    {
        return OnWorker(runtime, photoName, logCategory, () =>
        {
            byte[]? png = null;
            try
            {
                // The line layer and the strings go to disk while the after image is drawn and
                // encoded; the after image, which completes the record, goes last.
                (string? Edit, string? Actions)? previous = label is null ? store.StringsOf(photoName) : null;
                var lineTask = line is null ? Task.CompletedTask : Task.Run(() =>
                {
                    using var pixels = Draw(line, size, SKColors.Transparent);
                    png = RecordImages.EncodePng(pixels);
                    store.WriteLine(photoName, png);
                });
                var stringsTask = Task.Run(() => store.WriteStrings(photoName, label, edit, actions));
                byte[] jpeg;
                using (var pixels = Draw(after, size, afterGround))
                    jpeg = RecordImages.EncodeJpeg(pixels);
                var content = new PhotoRecordContent(jpeg, null, label, edit, actions);
                try
                {
                    Task.WaitAll(lineTask, stringsTask);
                    content = content with { LinePng = png };
                    store.WriteAfter(photoName, jpeg);
                    return new RecordWrite(content, null);
                }
                catch (Exception e)
                {
                    // Everything encoded is kept for another try; a re-save puts the strings back
                    // as they were, so the record never holds new strings with the old picture.
                    if (line is not null && png is null)
                        png = TryEncodeLine(line, size);
                    store.RestoreStrings(photoName, previous);
                    return new RecordWrite(content with { LinePng = png }, Unwrap(e));
                }
            }
            finally
            {
                after.Dispose();
                line?.Dispose();
            }
        });
    }

    /// <summary>
    /// Writes again what a failed save had ready (no new rendering): the label as it stands now,
    /// the encoded pictures, the strings, then the after image.
    /// </summary>
    public static Task<RecordWrite> Rewrite(Runtime runtime, PhotoRecordStore store, string photoName, PhotoRecordContent content, string logCategory) =>
        OnWorker(runtime, photoName, logCategory, () =>
        {
            (string? Edit, string? Actions)? previous = content.Label is null ? store.StringsOf(photoName) : null;
            try
            {
                store.Write(photoName, content);
                return new RecordWrite(content, null);
            }
            catch (Exception e)
            {
                store.RestoreStrings(photoName, previous);
                return new RecordWrite(content, Unwrap(e));
            }
        });

    /// <summary>
    /// Runs a record's writing on a worker, the record marked as being written meanwhile (and the
    /// headless host waiting for it), the outcome logged on the frame thread.
    /// </summary>
    private static Task<RecordWrite> OnWorker(Runtime runtime, string photoName, string logCategory, Func<RecordWrite> write)
    {
        PhotoRecordStore.BeginWriting(photoName);
        var store = PhotoRecordStore.Of(runtime);
        var stamp = PhotoRecord.Stamp(photoName);
        var task = runtime.Dispatcher.Run(() =>
        {
            try
            {
                store.MarkSaving(photoName);
                var result = write();
                // A complete record (a re-save, failed or not) needs no mark: its photo is never tidied.
                if (result.Written || store.IsComplete(photoName))
                    store.UnmarkSaving(photoName);
                return result;
            }
            catch (Exception e)
            {
                // Not even encoded: nothing kept, a retry renders again.
                return new RecordWrite(null, Unwrap(e));
            }
            finally
            {
                PhotoRecordStore.EndWriting(photoName);
            }
        }, result =>
        {
            if (result.Error is null)
                runtime.LogInfo(logCategory, "record written: " + stamp);
            else
                runtime.LogError(logCategory, $"record {stamp} not written: {result.Error}");
        });
        var pending = Pending.GetOrCreateValue(runtime);
        pending.TryAdd(task, 0);
        task.ContinueWith(t => pending.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }

    private static byte[]? TryEncodeLine(SKPicture line, (int Width, int Height) size)
    {
        try
        {
            using var pixels = Draw(line, size, SKColors.Transparent);
            return RecordImages.EncodePng(pixels);
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            return null;
        }
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : e;

    /// <summary>Waits for records still being written (the app is closing); false if some did not finish in time.</summary>
    public static bool WaitForPendingWrites(Runtime runtime, TimeSpan timeout) =>
        !Pending.TryGetValue(runtime, out var pending) || Task.WaitAll(pending.Keys.ToArray(), timeout);

    private static SKPicture RenderArea(Camera photoCamera, (int Width, int Height) size, Action<string> log)
    {
        var (centre, area) = RecordFrame.PhotoAreaInWorld;
        var view = photoCamera.RecordRegion(centre, area, size.Width, size.Height);
        log("///保存処理");
        return view;
    }

}
