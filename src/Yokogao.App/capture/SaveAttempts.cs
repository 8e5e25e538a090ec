using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// The save control's side of saving, shared by the capture and the re-edit: the check before
/// writing, one write at a time, and the outcome on the save page. A save that fails leaves the
/// page as it is, with the reason and what to do, and keeps what was ready to be written, so the
/// next press writes that again (the label as it then stands) instead of rendering anew.
/// </summary>
internal sealed class SaveAttempts
{
    public const string SavingText = "保存しています…";

    private PhotoRecordContent? _kept;
    private Task<RecordWrite>? _writing;

    /// <summary>A write is under way: the save control does nothing meanwhile.</summary>
    public bool Busy => _writing is { IsCompleted: false };

    /// <summary>What the save page says now; empty when it says nothing.</summary>
    public string Message { get; private set; } = "";

    /// <summary>
    /// Starts a save: null (with the reason on the page) when the data directory cannot take a
    /// record now, else the writing, by <paramref name="render"/> the first time and by
    /// rewriting what a failed attempt kept after that.
    /// </summary>
    public Task<RecordWrite>? Start(Runtime runtime, Text? message, string photoName, string? label,
        Func<Task<RecordWrite>> render, string logCategory)
    {
        if (Busy)
            return null;
        if (RecordSpace.Check(runtime.Services) is { } problem)
        {
            runtime.LogWarning(logCategory, "record " + PhotoRecord.Stamp(photoName) + " not saved: " + problem.Reason);
            Show(message, RecordSpace.SaveFailedText(problem));
            return null;
        }
        Show(message, SavingText);
        return _writing = _kept is { } kept
            ? RecordSaving.Rewrite(runtime, PhotoRecordStore.Of(runtime), photoName, kept with { Label = label }, logCategory)
            : render();
    }

    /// <summary>Takes the outcome of a write; true when the record is on disk.</summary>
    public bool Finish(Runtime runtime, Text? message, RecordWrite result)
    {
        _writing = null;
        if (result.Written)
        {
            _kept = null;
            Show(message, "");
            return true;
        }
        _kept = result.Content;
        Show(message, RecordSpace.SaveFailedText(RecordSpace.Explain(runtime.Services, result.Error)));
        return false;
    }

    /// <summary>The adjustment may change again: nothing kept is written, and the page says nothing.</summary>
    public void Forget(Text? message)
    {
        if (Busy)
            return;
        _kept = null;
        Show(message, "");
    }

    private void Show(Text? message, string text)
    {
        Message = text;
        if (message is null)
            return;
        message.Content = text;
        // The text sits on a card of its own, shown only while there is something to say.
        (message.Node.Parent ?? message.Node).SetActive(text.Length > 0);
    }
}
