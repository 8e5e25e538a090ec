using Yokogao.App.Server;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Web;

/// <summary>
/// The contact control: asks the web API for the address to write to, then hands the system a
/// mail draft to it whose body ends with the device's details. A resend lock of 5 s of frame
/// time keeps a second tap from sending again.
/// </summary>
public sealed class MailOpen : ApiSender
{
    public const string NEW_LINE = MailDraft.NEW_LINE;

    private static readonly int[] Diverting = [STATUS_MAINTENANCE, STATUS_VERSION_UP, STATUS_ERROR, STATUS_ACCOUNT_ERROR];

    /// <summary>The mail's subject (scene-set).</summary>
    public string texteTitle = "";

    /// <summary>The first text of the body (scene-set).</summary>
    public string textTop = "";

    /// <summary>The caution that follows it (scene-set).</summary>
    public string textCaution = "";

    /// <summary>The network-error overlay (scene-set).</summary>
    public Node? Network_Error;

    public bool NETWARK_ERROR;

    public bool WAIT;

    /// <summary>Seconds of frame time since the lock went on.</summary>
    public float cooltime;

    /// <summary>Shows the mail when nothing on the system can open a draft.</summary>
    public CopyPanel? copyPanel;

    /// <summary>The address to write to, from the reply.</summary>
    public string SEND_ADRESS = "";

    /// <summary>The app's version when the draft was made.</summary>
    public string VER = "";

    private ResData? _reply;

    public sealed class JsonData
    {
        public string ver = "";
    }

    public sealed class ResData : NoticeReply
    {
        public string? email;
    }

    protected override IReadOnlyCollection<int> DivertingStatuses => Diverting;

    public void Send()
    {
        if (WAIT)
            return;
        StartRoutine(Post(url, ToJson(new JsonData { ver = AppVersion() }, WebJson.Default.ContactRequest)));
    }

    public void SetERROR() => NETWARK_ERROR = true;

    /// <summary>Composes the draft to <see cref="SEND_ADRESS"/> and hands it to the system's mail program.</summary>
    public void OpenMailer()
    {
        // The recipient goes into the address as it is: anything but one plain mail address could
        // add recipients, headers or another body, so it is treated as a failed request. No address
        // at all (a server with no contact set) opens the draft without a recipient, for the user to fill in.
        if (SEND_ADRESS.Length > 0 && !MailDraft.IsPlainAddress(SEND_ADRESS))
        {
            Runtime.LogWarning(nameof(MailOpen), "not opened: the contact address from the server is not one plain mail address");
            ShowNetworkError(Network_Error, 1f, SetERROR);
            return;
        }
        VER = AppVersion();
        var device = Runtime.Services.DeviceInfo;
        var body = MailDraft.Body(textTop, textCaution, device.Model, device.OperatingSystem, VER, device.SystemLanguageName);
        if (Runtime.Services.Opener.Open(MailDraft.Address(SEND_ADRESS, texteTitle, body)))
            return;
        // No mail program to hand the draft to: the address and the text, to copy into one.
        var mail = "宛先：" + SEND_ADRESS + NEW_LINE + "件名：" + texteTitle + NEW_LINE + NEW_LINE + body;
        copyPanel?.Show("メールソフトを開けませんでした", "次の内容をコピーして、\nお使いのメールからお送りください。", mail, mail);
    }

    protected override void Sending() => WAIT = true;

    protected override Reply ReadReply(string text)
    {
        var reply = FromJson(text, WebJson.Default.ContactReply);
        return new Reply(reply.status, reply.start, reply.end, reply.window, reply.android_url, reply.ios_url) { Record = reply };
    }

    protected override void Take(object? record) => _reply = (ResData)record!;

    protected override void Success()
    {
        SEND_ADRESS = _reply?.email ?? "";
        OpenMailer();
    }

    protected override void NetworkFailure() => ShowNetworkError(Network_Error, 1f, SetERROR);

    protected override void Update()
    {
        HideNetworkErrorOnRelease(Network_Error, ref NETWARK_ERROR);
        if (!WAIT)
            return;
        cooltime += Time.DeltaTime;
        if (cooltime > 5f)
        {
            cooltime = 0;
            WAIT = false;
        }
    }
}
