using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Ui;

/// <summary>
/// Shown when the system has nothing to open an address with (no mail program or browser
/// opener): what would have been opened, on screen, with a control that copies it, so that it
/// can be pasted into whatever the user writes or browses with.
/// </summary>
public sealed class CopyPanel : Behaviour
{
    public const string CopiedNote = "コピーしました";

    public Node? panel;
    public Text? heading;
    public Text? note;
    public Text? content;
    public Text? copied;

    /// <summary>What the copy control puts on the clipboard.</summary>
    public string copyText = "";

    public bool Shown => panel is { ActiveSelf: true };

    public void Show(string title, string explanation, string shown, string toCopy)
    {
        if (heading is not null)
            heading.Content = title;
        if (note is not null)
            note.Content = explanation;
        if (content is not null)
            content.Content = shown;
        if (copied is not null)
            copied.Content = "";
        copyText = toCopy;
        panel?.SetActive(true);
    }

    public void Copy()
    {
        Runtime.Services.Clipboard.Text = copyText;
        if (copied is not null)
            copied.Content = CopiedNote;
    }

    public void Close() => panel?.SetActive(false);
}
