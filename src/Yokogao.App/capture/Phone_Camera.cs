using SkiaSharp;
using System.Globalization;
using System.Numerics;
using Yokogao.App.Records;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// The device camera on the capture pages: the live picture, the shutter, the two retake
/// controls, and taking the photo, which names the new record and writes its first file.
/// </summary>
public sealed class Phone_Camera : Behaviour
{
    /// <summary>The shown message when the camera has not delivered a picture yet.</summary>
    public const string NO_FRAME_MESSAGE = "カメラの映像がまだ届いていません。\n映像が映ってからシャッターを押してください。";

    /// <summary>The shown message when the photo could not be written.</summary>
    public const string WRITE_FAILED_MESSAGE = "写真を保存できませんでした。\n端末の空き容量と保存先をご確認ください。";

    private const string StampFormat = "yyyyMMddHHmmss";

    // Photos taken and still being written: their names are in use already.
    private readonly HashSet<string> _inFlight = new();
    private bool _gone;

    public Capture? capture;
    public RawImage? View;
    public LiveCameraTexture? phoneCam;
    public bool CHECKED;
    public bool REVERSE;
    public Texture2D? tex;
    public string time = "";

    /// <summary>Where page 1 tells the user why no photo was taken (hidden otherwise).</summary>
    public Text? Notice;

    /// <summary>The panel around <see cref="Notice"/>, shown and hidden with it.</summary>
    public Node? NoticePanel;

    protected override void Start()
    {
        phoneCam = new LiveCameraTexture(Runtime, requestedFps: 30);
        if (View is not null)
            View.Texture = phoneCam;
        HideNotice();
    }

    protected override void Update()
    {
        if (phoneCam is null)
            return;
        TakeDroppedPhoto();
        // Once the photo is used the camera is not shown: it is closed, the device and its last
        // frame let go, until a retake plays it again (its picture then shows once it arrives).
        if (capture?.thisPage is not (null or "0" or "1" or "2"))
            phoneCam.Close();
        phoneCam.Refresh();
        if (CHECKED || phoneCam.Width <= LiveCameraTexture.PlaceholderSize)
            return;
        if (phoneCam.VideoVerticallyMirrored)
        {
            SetReverse(true);
            REVERSE = true;
        }
        CHECKED = true;
    }

    private readonly DroppedPhotoCheck _dropped = new();

    // On the desktop a photo dropped on the window while the live picture shows becomes the camera;
    // it is checked on a worker, the page saying so meanwhile, and saying so when it is no picture.
    private void TakeDroppedPhoto()
    {
        if (capture?.thisPage != "1")
            return;
        if (_dropped.Check(this, TakePhotoFile, RefusePhotoFiles))
            ShowNotice(DroppedPhotoCheck.CheckingText);
    }

    /// <summary>None of the files dropped is a picture: the camera page says so, if it still shows.</summary>
    private void RefusePhotoFiles(string files)
    {
        if (capture?.thisPage == "1")
            ShowNotice(DroppedPhotoCheck.RefusedText(files));
    }

    private void TakePhotoFile(string path)
    {
        HideNotice();
        if (capture?.thisPage != "1")
            return;
        Log("写真をカメラとして使います: " + path);
        Runtime.Services.CameraPhoto = path;
    }

    /// <summary>The shutter.</summary>
    public void ToCheck()
    {
        if (capture is null)
            return;
        if (capture.SetP1toP2())
            phoneCam?.Pause();
    }

    /// <summary>The retake control of page 2: back to the camera, the photo discarded.</summary>
    public void CameraRestart()
    {
        if (capture is not null && capture.SetP2toP1bool())
            capture.CallBackDiaLogSetP2toP1();
    }

    /// <summary>The retake control of page 3: asks first (the back dialog).</summary>
    public void CameraRestart_3_1()
    {
        if (capture is not null && capture.SetP3toP1bool())
            capture.CallBackDiaLog();
    }

    /// <summary>Shows the live picture again in place of the photo, flipped if the camera needs it.</summary>
    public void SetCameraImage()
    {
        if (View is not null)
            View.Texture = phoneCam;
        if (REVERSE)
            SetReverse(true);
    }

    public void SetReverse(bool INV)
    {
        if (View is null)
            return;
        var s = View.Node.LocalScale;
        View.Node.LocalScale = new Vector3(s.X, INV ? -1 : 1, s.Z);
    }

    public void start() => phoneCam?.Play();

    public void stop() => phoneCam?.Stop();

    /// <summary>
    /// Takes the photo: the live picture as it is, as a JPEG at quality 75, written under the next
    /// free time stamp in the data directory. Gives the photo name at once, with the picture to
    /// show meanwhile (the caller's to dispose), or null when no photo was taken (no picture from
    /// the camera yet), saying why on the page. The JPEG is encoded and written on a worker, the
    /// record marked as being written until it is there; then <paramref name="written"/> gets the
    /// name and whether the file is there (if not, the page says so and there is no photo).
    /// </summary>
    public string? ToConfig(out Texture2D? shown, Action<string, bool> written)
    {
        shown = null;
        if (phoneCam?.Image is not { } frame)
            return null;
        var w = phoneCam.Width;
        var h = phoneCam.Height;
        // Before the first real frame there is only the placeholder: such a "photo" would become a record.
        if (w <= LiveCameraTexture.PlaceholderSize)
        {
            ShowNotice(NO_FRAME_MESSAGE);
            Log("シャッター：カメラの映像がまだありません");
            return null;
        }

        // The frame itself, shown at once (its pixels shared with the camera's, which never change
        // them; a frame in another format is copied); the worker encodes the same pixels from a
        // snapshot that keeps them whatever becomes of the picture meanwhile.
        var picture = phoneCam.ShareFrame() ?? Copy(frame, w, h);
        var toEncode = picture.Snapshot();

        var directory = Runtime.Services.Directories.DataDirectory;
        var stamp = FreeStamp(directory, Time.WallClock);
        var name = directory + "/" + stamp;
        var path = Path.Combine(directory, stamp + "_A.jpg");
        _inFlight.Add(stamp);
        PhotoRecordStore.BeginWriting(name);
        Runtime.Dispatcher.Run(() =>
        {
            try
            {
                // Written aside and renamed, so a failed write leaves no half file behind.
                AtomicFile.WriteAllBytes(path, toEncode.EncodeToJpeg(75));
                return (string?)null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
            finally
            {
                toEncode.Dispose();
                PhotoRecordStore.EndWriting(name);
            }
        }, error =>
        {
            _inFlight.Remove(stamp);
            if (error is not null && !_gone)
            {
                ShowNotice(WRITE_FAILED_MESSAGE);
                Runtime.LogError(nameof(Phone_Camera), "写真を書き込めませんでした: " + error);
            }
            written(name, error is null);
        });
        time = stamp;
        HideNotice();
        shown = picture;
        return name;
    }

    private static Texture2D Copy(SKImage frame, int w, int h)
    {
        var copy = new Texture2D(w, h);
        try
        {
            copy.CopyFrom(frame, 0, 0, w, h);
            copy.Apply();
            return copy;
        }
        catch
        {
            copy.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The time stamp of the moment, or of the next second whose photo name no record uses yet:
    /// two photos in one second must not share a name (the second would replace the first).
    /// </summary>
    private string FreeStamp(string directory, DateTime now)
    {
        var at = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, now.Kind);
        for (var i = 0; i < 86_400; i++, at = at.AddSeconds(1))
        {
            var stamp = at.ToString(StampFormat, CultureInfo.InvariantCulture);
            if (!NameInUse(directory, stamp))
                return stamp;
        }
        return at.ToString(StampFormat, CultureInfo.InvariantCulture);
    }

    private bool NameInUse(string directory, string stamp)
    {
        var name = Path.Combine(directory, stamp);
        foreach (var suffix in new[] { "_A.jpg", "_B.jpg", "_L.png" })
        {
            if (File.Exists(name + suffix) || Directory.Exists(name + suffix))
                return true;
        }
        return _inFlight.Contains(stamp) || Runtime.Services.Settings.HasKey(directory + "/" + stamp);
    }

    /// <summary>Hides the page's message (leaving page 1, or a photo taken).</summary>
    public void HideNotice() => (NoticePanel ?? Notice?.Node)?.SetActive(false);

    private void ShowNotice(string message)
    {
        if (Notice is null)
            return;
        Notice.Content = message;
        (NoticePanel ?? Notice.Node).SetActive(true);
    }

    protected override void OnDestroyed()
    {
        _gone = true;
        phoneCam?.Dispose();
    }
}
