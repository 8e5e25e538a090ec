using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Server;

/// <summary>
/// The menu's controller: its controls lead to the capture (after the storage check), the record
/// viewer and the settings. The storage warning shows once per visit of the menu. Before a capture
/// it checks in with the web API (<see cref="Send"/>); a maintenance, version-up or error reply
/// stops the menu there, and only a good reply goes on to <see cref="GoPhoto"/>.
/// </summary>
public sealed class MenuManager : ApiSender
{
    private static readonly int[] Diverting = [STATUS_MAINTENANCE, STATUS_VERSION_UP, STATUS_ERROR, STATUS_ACCOUNT_ERROR, STATUS_CHECK_ERROR];

    /// <summary>Below this many MB of free storage a capture is refused once.</summary>
    public const long REQUIRED_STORAGE_MB = 1300;

    public Fade? fade;
    public bool STOP = true;
    public bool EMPTY_STORAGE;
    public bool EMPTY_VIEW;
    public Node? Window;

    private ResData _res = new();

    public sealed class JsonData
    {
        public string login_id = "";
        public string ver = "";
    }

    public sealed class ResData
    {
        public long member_id;
        public int status;
    }

    protected override IReadOnlyCollection<int> DivertingStatuses => Diverting;

    /// <summary>The check before a capture. No gate of its own: every press sends, and the first answer decides.</summary>
    public void Send()
    {
        var data = new JsonData { login_id = LoginId(), ver = AppVersion() };
        StartRoutine(Post(url, ToJson(data, SenderJson.Default.MenuRequest)));
    }

    protected override Reply ReadReply(string text)
    {
        var res = FromJson(text, SenderJson.Default.MenuReply);
        return ReplyOf(res.status, FromJson(text, SenderJson.Default.Notice), res);
    }

    protected override void Take(object? record) => _res = (ResData)record!;

    protected override void Success() => GoPhoto();

    protected override void NetworkFailure() => GoTitle();

    public void GoPhoto()
    {
        if (STOP || END)
            return;
        // No capture that could not be saved: a data directory that is read-only or (nearly) full refuses it every time.
        if (Records.RecordSpace.Check(Runtime.Services) is { } problem)
        {
            Runtime.LogWarning(nameof(MenuManager), "capture refused: " + problem.Reason);
            ShowNotice(NotSavableTitle, Records.RecordSpace.CaptureRefusedText(problem));
            return;
        }
        if (Storage_Check.FreeMB(Runtime) < REQUIRED_STORAGE_MB && !EMPTY_STORAGE)
        {
            EMPTY_STORAGE = true;
            ShowNotice(null, null);
            return;
        }
        fade?.Fade_Start("Capture");
        END = true;
    }

    public void GoData()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start("Photo_View");
        END = true;
    }

    public void GoConfig()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start("Config");
        END = true;
    }

    public void GoTitle()
    {
        fade?.Fade_Start("Title");
        END = true;
    }

    public const string NotSavableTitle = "撮影できません";

    public const string ReadOnlyTitle = "記録は見ることだけができます";

    // Runs (by their services) that have been told, on their first menu, that records are read-only now.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Yokogao.Platform.Hosting.PlatformServices, object> Told = new();

    /// <summary>
    /// The first menu of a run whose records cannot be written (a read-only directory, a settings
    /// database that another program holds) says so at once, not only when a capture is refused.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        var services = Runtime.Services;
        if (services.ReadOnlyReason is { } reason && Told.TryAdd(services, new object()))
            ShowNotice(ReadOnlyTitle, reason + "。\n撮影と削除はできません。" + Records.RecordSpace.ReadOnlyAdvice(services));
    }

    private string? _storageTitle;
    private string? _storageMessage;

    /// <summary>Shows the notice window (a tap closes it) with its texts, or with the storage warning's own when null.</summary>
    private void ShowNotice(string? title, string? message)
    {
        if (Window is null)
            return;
        var titleText = Window.SelfAndDescendants().FirstOrDefault(n => n.Name == "Title")?.GetComponent<Yokogao.Platform.Ui.Text>();
        var messageText = Window.SelfAndDescendants().FirstOrDefault(n => n.Name == "Message")?.GetComponent<Yokogao.Platform.Ui.Text>();
        _storageTitle ??= titleText?.Content;
        _storageMessage ??= messageText?.Content;
        if (titleText is not null)
            titleText.Content = title ?? _storageTitle ?? "";
        if (messageText is not null)
            messageText.Content = message ?? _storageMessage ?? "";
        CallAfter(0.1f, SetUp);
        Window.SetActive(true);
    }

    private void SetUp() => EMPTY_VIEW = true;

    protected override void Update()
    {
        if (END)
            return;
        if (EMPTY_VIEW && UserInput.ReleasedThisFrame)
        {
            EMPTY_VIEW = false;
            Window?.SetActive(false);
        }
        ControllerGate.Run(ref STOP, END, fade);
    }
}
