using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.Platform.Core;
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

    /// <summary>Where the last report went (PNG, PDF), for tests and scripts.</summary>
    public string LastReport { get; private set; } = "";

    protected override void Start()
    {
        if (readouts is not null)
            readouts.source = () => _readings;
        message?.SetActive(false);
    }

    protected override void Update()
    {
        var name = pick?.File_Name ?? "";
        if (name != _shownName)
        {
            _shownName = name;
            _readings = Read(name);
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

    /// <summary>Writes the report of the shown record (the report control).</summary>
    public void Report()
    {
        if (_shownName.Length == 0)
            return;
        var store = PhotoRecordStore.Of(Runtime);
        var photoName = PhotoRecord.NameFromPath(_shownName);
        try
        {
            using var content = RecordReport.Read(store, photoName, Runtime.Clock.WallClock);
            var (png, pdf) = RecordReport.InBundledFont().Export(content, store.DataDirectory);
            LastReport = png + "\n" + pdf;
            Log("レポートを書き出しました: " + png + ", " + pdf);
            Say("レポートを保存しました\n" + Path.GetDirectoryName(png) + "\n" + Path.GetFileName(png) + " ・ " + Path.GetFileName(pdf));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("レポートを書き出せません: " + e.Message);
            Say("レポートを保存できませんでした\n" + Path.Combine(store.DataDirectory, RecordReport.ExportsFolder));
        }
    }

    /// <summary>Closes the message (a tap on it).</summary>
    public void CloseMessage()
    {
        _messageLeft = 0;
        message?.SetActive(false);
    }

    private void Say(string text)
    {
        if (messageText is not null)
            messageText.Content = text;
        message?.SetActive(true);
        _messageLeft = MessageSeconds;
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
