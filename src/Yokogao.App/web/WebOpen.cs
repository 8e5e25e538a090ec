using Yokogao.App.Server;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;

namespace Yokogao.App.Web;

/// <summary>
/// The web-page control: asks the web API for a page address and opens it in the system's
/// browser. A resend lock of 5 s of wall-clock time keeps a second tap from sending again.
/// </summary>
public sealed class WebOpen : ApiSender
{
    private static readonly int[] Diverting = [STATUS_MAINTENANCE, STATUS_VERSION_UP, STATUS_ERROR, STATUS_ACCOUNT_ERROR];

    /// <summary>The network-error overlay (scene-set).</summary>
    public Node? Network_Error;

    /// <summary>A touch may now hide the overlay.</summary>
    public bool NETWARK_ERROR;

    /// <summary>The resend lock is on.</summary>
    public bool WAIT;

    /// <summary>When the lock ends (wall clock).</summary>
    public DateTime EndTime;

    /// <summary>Shows the address when nothing on the system can open it.</summary>
    public CopyPanel? copyPanel;

    /// <summary>The last page address received.</summary>
    public string open_url = "";

    private ResData? _reply;

    public sealed class JsonData
    {
        public string ver = "";
    }

    public sealed class ResData : NoticeReply
    {
        public string? url;
    }

    protected override IReadOnlyCollection<int> DivertingStatuses => Diverting;

    public void Send()
    {
        if (WAIT)
            return;
        StartRoutine(Post(url, ToJson(new JsonData { ver = AppVersion() }, WebJson.Default.PageRequest)));
    }

    /// <summary>Opens the last received page again; nothing before the first successful reply.</summary>
    public void OpenUrl()
    {
        if (open_url.Length > 0)
            OpenWebAddress(open_url);
    }

    public void SetERROR() => NETWARK_ERROR = true;

    protected override void Sending()
    {
        WAIT = true;
        EndTime = Time.WallClock.AddSeconds(5);
    }

    protected override Reply ReadReply(string text)
    {
        var reply = FromJson(text, WebJson.Default.PageReply);
        return new Reply(reply.status, reply.start, reply.end, reply.window, reply.android_url, reply.ios_url) { Record = reply };
    }

    protected override void Take(object? record) => _reply = (ResData)record!;

    protected override void Success()
    {
        open_url = _reply?.url ?? "";
        // Only an http or https address goes to the browser; with no browser to hand it to, it is shown.
        if (OpenWebAddress(open_url) == false)
            copyPanel?.Show("ページを開けませんでした", "次のアドレスをコピーして、\nブラウザーで開いてください。", open_url, open_url);
    }

    protected override void NetworkFailure() => ShowNetworkError(Network_Error, 0.5f, SetERROR);

    protected override void Update()
    {
        HideNetworkErrorOnRelease(Network_Error, ref NETWARK_ERROR);
        if (WAIT && Time.WallClock > EndTime)
        {
            WAIT = false;
            Log("解除");
        }
    }
}
