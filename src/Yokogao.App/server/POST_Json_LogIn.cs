using Yokogao.Platform.Hosting;

namespace Yokogao.App.Server;

/// <summary>The login at start-up: issues or confirms the login id and shows the member number.</summary>
public sealed class POST_Json_LogIn : ApiSender
{
    private static readonly int[] Diverting =
        [STATUS_MAINTENANCE, STATUS_VERSION_UP, STATUS_ERROR, STATUS_ACCOUNT_ERROR, STATUS_CHECK_ERROR, STATUS_LOGIN_ERROR];

    public NowLoading_Title? NowLoading;
    public bool ACCESS;
    public float count;

    private ResData _res = new();

    public sealed class JsonData
    {
        public string access_code = "";
        public string login_id = "";
        public string ver = "";
    }

    public sealed class ResData
    {
        public int id;
        public string? token;
        public int New;
        public string? login_id;
        /// <summary>The member number; the server counts it in 64 bits.</summary>
        public long member_id;
        public int status;
    }


    protected override IReadOnlyCollection<int> DivertingStatuses => Diverting;

    /// <summary>
    /// Writes and reads the login's records once, so that the serializer has learnt them before
    /// the title sends (run on a pool thread at start-up: the first frame need not learn them).
    /// </summary>
    internal static void WarmUp()
    {
        _ = FromJson(ToJson(new ResData(), SenderJson.Default.LoginReply), SenderJson.Default.LoginReply);
        _ = ToJson(new JsonData(), SenderJson.Default.LoginRequest);
        _ = FromJson("{}", SenderJson.Default.Notice);
    }

    public void Send()
    {
        var data = new JsonData { login_id = LoginId(), ver = AppVersion() };
        Log("ver " + data.ver);
        StartRoutine(Post(url, ToJson(data, SenderJson.Default.LoginRequest)));
        ACCESS = true;
    }

    protected override void Update() => RunWatchdog(ref ACCESS, ref count, () => NowLoading?.EndLoading(500));

    protected override void Sending() => NowLoading?.SetLoading();

    protected override void Received() => ACCESS = false;

    protected override Reply ReadReply(string text)
    {
        var res = FromJson(text, SenderJson.Default.LoginReply);
        return ReplyOf(res.status, FromJson(text, SenderJson.Default.Notice), res);
    }

    protected override void Take(object? record) => _res = (ResData)record!;

    protected override void SwitchTo(NoticeScene scene)
    {
        switch (scene)
        {
            case NoticeScene.Maintenance:
                NowLoading?.GoMaintenance();
                break;
            case NoticeScene.VersionUp:
                NowLoading?.GoVersionUp();
                break;
            default:
                NowLoading?.GoERROR();
                break;
        }
        // The Go methods only start the fade, unlike EndLoading, so the title's loading is ended
        // here.
        NowLoading?.Title?.EndLOAD();
    }

    protected override void OtherStatus(int status)
    {
        // Only an issued or reissued id is handled; other statuses change nothing here.
        if (status is not (STATUS_LOGIN_ISSUED or STATUS_LOGIN_REISSUED))
            return;
        // The server has issued an id: keep it for every later request (it replaces any earlier one).
        if (!string.IsNullOrEmpty(_res.login_id))
            Runtime.Services.Settings.SetString("login_id", _res.login_id);
        // Overrides the reply's New, so once Success passes it on, EndLoading(1) skips the welcome
        // panel.
        _res.New = 1;
    }

    protected override void Success()
    {
        // SetData goes first: EndLoading(1) reads the New it stores.
        NowLoading?.SetData(_res.member_id, _res.New);
        NowLoading?.EndLoading(1);
    }

    protected override void NetworkFailure() => NowLoading?.EndLoading(500);
}
