using System.Runtime.ExceptionServices;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Clinical;

/// <summary>
/// What the before-and-after view adds for the clinician: the shown record's readings, and the
/// report control that writes its PNG and PDF into "exports" and says where. Both give way
/// while the view is zoomed, as the view's own controls do.
/// </summary>
public sealed class PickViewExtras : Behaviour
{
    private const float MessageSeconds = 6f;

    public Pick_Image? pick;

    /// <summary>The view's close control: shown unless the view is zoomed.</summary>
    public Node? closeControl;

    public ReadoutsPanel? readouts;
    public Node? reportControl;
    public Node? message;
    public Text? messageText;

    private string _shownName = "";
    private (ProfileReading Before, ProfileReading After)? _readings;
    private float _messageLeft;
    private bool _writing;
    private bool _gone;

    /// <summary>Where the last report went (PNG, PDF), for tests and scripts.</summary>
    public string LastReport { get; private set; } = "";

    protected override void Start()
    {
        message?.SetActive(false);
    }

    protected override void Update()
    {
        var name = pick?.File_Name ?? "";
        if (name != _shownName)
        {
            _shownName = name;
            _readings = Read(name);
            if (readouts is not null)
                readouts.Readings.Value = _readings;
            message?.SetActive(false);
        }
        var unzoomed = closeControl?.ActiveSelf ?? true;
        var open = name.Length > 0 && unzoomed;
        readouts?.Node.SetActive(open);
        reportControl?.SetActive(open);
        if (_messageLeft > 0)
        {
            _messageLeft -= Time.DeltaTime;
            if (_messageLeft <= 0)
                message?.SetActive(false);
        }
    }

    /// <summary>
    /// Writes the report of the shown record (the report control). The record's label, readings
    /// and log are read here; decoding its pictures, drawing and writing (about half a second)
    /// run beside the frame loop, so the view stays live.
    /// </summary>
    public void Report()
    {
        if (_shownName.Length == 0 || _writing)
            return;
        var store = PhotoRecordStore.Of(Runtime);
        var photoName = PhotoRecord.NameFromPath(_shownName);
        var content = RecordReport.Read(store, photoName, Runtime.Clock.WallClock);
        var folder = store.DataDirectory;
        _writing = true;
        Say("レポートを作成しています…", MessageSeconds * 10);
        Runtime.Services.Dispatcher.Run(() =>
        {
            var withPictures = RecordReport.WithPictures(content);
            try
            {
                return RecordReport.InBundledFont().Export(withPictures, folder);
            }
            finally
            {
                withPictures.Dispose();
            }
        }, written => Written(written, null, folder), e => Written(null, ExceptionDispatchInfo.Capture(e), folder));
    }

    private void Written((string Png, string Pdf)? written, ExceptionDispatchInfo? failure, string folder)
    {
        _writing = false;
        if (_gone)
            return;
        if (written is { } files)
        {
            LastReport = files.Png + "\n" + files.Pdf;
            Log("レポートを書き出しました: " + files.Png + ", " + files.Pdf);
            Say("レポートを保存しました\n" + Path.GetDirectoryName(files.Png) + "\n" + Path.GetFileName(files.Png) + " ・ " + Path.GetFileName(files.Pdf));
            return;
        }
        if (failure?.SourceException is IOException or UnauthorizedAccessException)
        {
            Log("レポートを書き出せません: " + failure.SourceException.Message);
            Say("レポートを保存できませんでした\n" + Path.Combine(folder, RecordReport.ExportsFolder));
            return;
        }
        failure?.Throw();
    }

    protected override void OnDestroyed() => _gone = true;

    /// <summary>Closes the message (a tap on it).</summary>
    public void CloseMessage()
    {
        _messageLeft = 0;
        message?.SetActive(false);
    }

    private void Say(string text, float seconds = MessageSeconds)
    {
        if (messageText is not null)
            messageText.Content = text;
        message?.SetActive(true);
        _messageLeft = seconds;
    }

    private (ProfileReading, ProfileReading)? Read(string name)
    {
        if (name.Length == 0)
            return null;
        var store = PhotoRecordStore.Of(Runtime);
        var photoName = PhotoRecord.NameFromPath(name);
        return store.Edit(photoName) is { } edit ? ProfileReadouts.FromRecord(edit.Landmarks, store.Actions(photoName), edit.BaseMm) : null;
    }
}
