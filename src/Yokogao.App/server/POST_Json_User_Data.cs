/*
 * Requests the member number for a panel, reusing the login's request and reply records. Send
 * posts the request and sets ACCESS, which Received clears. Outcomes reach the panel as EndLoading
 * codes: 1 for success, 2 to 4 for a notice scene, 500 for a network failure or the watchdog.
 */
using System.Globalization;

namespace Yokogao.App.Server;

/// <summary>The member-data request of the member-data panel.</summary>
public sealed class POST_Json_User_Data : ApiSender
{
    private static readonly int[] Diverting = [STATUS_MAINTENANCE, STATUS_VERSION_UP, STATUS_ERROR, STATUS_MEMBER_ERROR, STATUS_ACCOUNT_ERROR];

    public Config_User_Data? Config_User_Data;
    public bool ACCESS;
    public float count;

    private POST_Json_LogIn.ResData _res = new();

    protected override IReadOnlyCollection<int> DivertingStatuses => Diverting;

    public void Send()
    {
        var data = new POST_Json_LogIn.JsonData { login_id = LoginId(), ver = AppVersion() };
        StartRoutine(Post(url, ToJson(data, SenderJson.Default.LoginRequest)));
        ACCESS = true;
    }

    /// <summary>
    /// Both fields go by reference, so the watchdog can keep its state in them from frame to frame.
    /// </summary>
    protected override void Update() => RunWatchdog(ref ACCESS, ref count, () => Config_User_Data?.EndLoading(500));

    protected override void Received() => ACCESS = false;

    protected override Reply ReadReply(string text)
    {
        var res = FromJson(text, SenderJson.Default.LoginReply);
        return ReplyOf(res.status, FromJson(text, SenderJson.Default.Notice), res);
    }

    protected override void Take(object? record) => _res = (POST_Json_LogIn.ResData)record!;

    protected override void SwitchTo(NoticeScene scene) => Config_User_Data?.EndLoading(scene switch
    {
        NoticeScene.Maintenance => 2,
        NoticeScene.VersionUp => 3,
        _ => 4,
    });

    protected override void Success()
    {
        // Pads to nine digits, so 1234 becomes 000001234; a longer number keeps all its digits.
        Config_User_Data?.Set_ID(_res.member_id.ToString("D9", CultureInfo.InvariantCulture));
        Config_User_Data?.EndLoading(1);
    }

    protected override void NetworkFailure() => Config_User_Data?.EndLoading(500);
}
