using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Net;

namespace Yokogao.App.Server;

/// <summary>
/// The exchange every request to the web API goes through: post a plain record as JSON with the
/// app's headers, wait across frames, read the status envelope, then either divert to a notice
/// scene ("Maintenance", "VersionUp", "ERROR") with a one-shot hand-over of its texts, or run the
/// sender's own success action.
/// <para>How a sender is written:</para>
/// <list type="number">
/// <item>Derive from <see cref="ApiSender"/>. Nest the request record <c>JsonData</c> and the reply
/// records <c>ResData</c> (and <c>ResData2</c>) as plain classes with public fields in key order,
/// and list them in <see cref="SenderJson"/>; <see cref="ToJson"/> writes and
/// <see cref="FromJson{T}"/> reads them with the reader or writer generated there.</item>
/// <item><c>Send()</c> builds the record (<see cref="LoginId"/>, <see cref="AppVersion"/>) and
/// calls <c>StartRoutine(Post(url, ToJson(data, SenderJson.Default.…)))</c>. <see cref="url"/> is the full address, set by
/// the scene description with <see cref="ApiAddress.Url"/>.</item>
/// <item>Override <see cref="DivertingStatuses"/> (its row of the status table),
/// <see cref="ReadReply"/> (parse the body into your records; return the status, the notice
/// texts and your record; it runs off the frame thread, so it reads the text and nothing else),
/// <see cref="Take"/> (keep the record, on the frame thread), <see cref="Success"/> and
/// <see cref="NetworkFailure"/>.</item>
/// <item>Where the sender differs: <see cref="Sending"/> (a resend lock turns on, a loading
/// overlay shows), <see cref="Received"/> (a watchdog stops), <see cref="OtherStatus"/> (statuses
/// with an effect but no diversion), <see cref="SwitchTo"/> (how the notice scene is reached;
/// by default it loads at once, replacing every open scene).</item>
/// <item>Timers and overlays: call <see cref="RunWatchdog"/> or your resend lock from
/// <c>Update</c>; <see cref="ShowNetworkError"/> and <see cref="HideNetworkErrorOnRelease"/> run
/// a dismissible network-error overlay.</item>
/// </list>
/// <para>
/// The login id is the account's secret: nothing here logs a request or reply body. Store and page
/// addresses from a reply are handed to the system only through <see cref="OpenWebAddress"/>,
/// which takes http and https alone.
/// </para>
/// </summary>
public abstract class ApiSender : Behaviour
{
    public const string REQUESTED_WITH = "tavik-app";

    public const int STATUS_MAINTENANCE = 5000001;
    public const int STATUS_VERSION_UP = 4000001;
    public const int STATUS_ERROR = 4020000;
    public const int STATUS_LOGIN_ISSUED = 2000002;
    public const int STATUS_LOGIN_REISSUED = 2010000;
    public const int STATUS_MEMBER_ERROR = 3020000;
    public const int STATUS_ACCOUNT_ERROR = 1030000;
    public const int STATUS_CHECK_ERROR = 1020000;
    public const int STATUS_LOGIN_ERROR = 2000001;

    /// <summary>The notice scenes a reply can divert to.</summary>
    public enum NoticeScene { Maintenance, VersionUp, ERROR }

    private static readonly IReadOnlyDictionary<string, string> Headers = new Dictionary<string, string>
    {
        ["X-Requested-With"] = REQUESTED_WITH,
    };

    /// <summary>The request's full address.</summary>
    public string url = "";

    /// <summary>Set once a diversion has started; the sender then does nothing more with its replies.</summary>
    public bool END;

    // The pending notice: filled by a diversion, handed to the notice scene once it has loaded.
    protected string time1 = "";
    protected string time2 = "";
    protected string guidtext_error = "";
    protected string mestext_error = "";
    protected string store_android = "";
    protected string store_iOS = "";

    /// <summary>The statuses that divert this sender to a notice scene.</summary>
    protected abstract IReadOnlyCollection<int> DivertingStatuses { get; }

    /// <summary>
    /// Reads a 200 reply into the sender's records; throws <see cref="JsonException"/> when it is
    /// not one. Runs in the background, off the frame thread: it touches no state of the sender.
    /// </summary>
    protected abstract Reply ReadReply(string text);

    /// <summary>Keeps the sender's record of a reply (<see cref="Reply.Record"/>), on the frame thread, before its status is looked at.</summary>
    protected virtual void Take(object? record) { }

    /// <summary>What the sender does when no diversion started.</summary>
    protected abstract void Success();

    /// <summary>What the sender does on a response code other than 200 (no connection included).</summary>
    protected abstract void NetworkFailure();

    /// <summary>Runs as the request goes out.</summary>
    protected virtual void Sending() { }

    /// <summary>Runs when the request is done, before its code is looked at.</summary>
    protected virtual void Received() { }

    /// <summary>A status that does not divert this sender (it may still have an effect, as a returned login id).</summary>
    protected virtual void OtherStatus(int status) { }

    /// <summary>Switches to the notice scene; by default loads it at once, replacing every open scene.</summary>
    protected virtual void SwitchTo(NoticeScene scene) => Runtime.LoadScene(scene.ToString());

    /// <summary>The notice record: the texts of a maintenance, version-up or error notice.</summary>
    public sealed class ResData2
    {
        public int mente;
        public int time1;
        public int time2;
        public string? start;
        public string? end;
        public string? description;
        public string? window;
        public string? android_url;
        public string? ios_url;
    }

    /// <summary>The status with the notice texts of <paramref name="notice"/> and the sender's own record.</summary>
    protected static Reply ReplyOf(int status, ResData2 notice, object? record) =>
        new(status, notice.start, notice.end, notice.window, notice.android_url, notice.ios_url) { Record = record };

    /// <summary>What a sender read from a 200 reply: the status and the notice texts (absent ones null), and its own record.</summary>
    protected readonly record struct Reply(int Status, string? Start, string? End, string? Window, string? AndroidUrl, string? IosUrl)
    {
        public object? Record { get; init; }
    }

    /// <summary>The login id from the settings store; the four letters "null" until the server has issued one.</summary>
    protected string LoginId() => Runtime.Services.Settings.GetString("login_id", "null");

    protected string AppVersion() => Runtime.Services.DeviceInfo.AppVersion;

    /// <summary>The record as one JSON object, its fields as keys in declaration order.</summary>
    protected static string ToJson<T>(T record, JsonTypeInfo<T> json) => JsonSerializer.Serialize(record, json);

    /// <summary>Reads a record; keys it lacks are ignored and absent keys keep the field's zero value.</summary>
    protected static T FromJson<T>(string text, JsonTypeInfo<T> json) where T : class =>
        JsonSerializer.Deserialize(text, json) ?? throw new JsonException("the reply is null");

    /// <summary>The exchange: posts <paramref name="jsonstr"/> to <paramref name="url"/> and handles the reply on a later frame.</summary>
    public IEnumerator Post(string url, string jsonstr)
    {
        var services = Runtime.Services;
        var request = services.Http.Send(new HttpCall(HttpMethod.Post, url)
        {
            Body = jsonstr,
            ContentType = "application/json",
            Headers = Headers,
            Read = text => ReadReply(text),
            BaseAddressAsync = services.ApiBaseUrlAsync,
        });
        Sending();
        Log("送信");
        while (!request.IsDone)
            yield return null;
        Log("受信");
        Log($"response code {request.ResponseCode}" + (request.Error is null ? "" : $" ({request.Error})"));
        Received();
        // Once a diversion (or the menu's own way out) has started, a second reply in flight must not
        // start another scene change or hand-over: the sender stays ended.
        if (END)
            yield break;
        if (request.ResponseCode != 200)
        {
            NetworkFailure();
            yield break;
        }
        if (request.Value is not Reply reply)
        {
            // A 200 that is no status envelope (a proxy's page, a broken server) fails as a lost
            // connection does, visibly. Never the body itself in the log: a login reply carries the login id.
            Runtime.LogWarning(GetType().Name, $"the reply is not a readable status envelope ({request.Error})");
            NetworkFailure();
            yield break;
        }
        Take(reply.Record);
        RunStatusChain(reply);
        if (!END)
            Success();
    }

    private void RunStatusChain(Reply reply)
    {
        var diverts = DivertingStatuses.Contains(reply.Status);
        switch (reply.Status)
        {
            case STATUS_MAINTENANCE when diverts:
                time1 = reply.Start ?? "";
                time2 = reply.End ?? "";
                mestext_error = reply.Window ?? "";
                Divert(TimePass, NoticeScene.Maintenance);
                break;
            case STATUS_VERSION_UP when diverts:
                guidtext_error = "バージョンエラー";
                mestext_error = reply.Window ?? "";
                store_android = reply.AndroidUrl ?? "";
                store_iOS = reply.IosUrl ?? "";
                Divert(TextPass2, NoticeScene.VersionUp);
                break;
            case STATUS_ERROR or STATUS_MEMBER_ERROR or STATUS_ACCOUNT_ERROR or STATUS_CHECK_ERROR or STATUS_LOGIN_ERROR when diverts:
                guidtext_error = "通信エラー";
                mestext_error = reply.Window ?? "";
                Divert(TextPass, NoticeScene.ERROR);
                break;
            default:
                OtherStatus(reply.Status);
                break;
        }
    }

    private void Divert(Action<Scene, SceneLoadMode> handOver, NoticeScene scene)
    {
        Runtime.SceneLoaded += handOver;
        SwitchTo(scene);
        END = true;
    }

    /// <summary>Hand-over to "Maintenance": its start, end and message.</summary>
    public void TimePass(Scene scene, SceneLoadMode mode)
    {
        Manager<Maintenance>("MaintenanceManager")?.SetTime(time1, time2, mestext_error);
        Runtime.SceneLoaded -= TimePass;
    }

    /// <summary>Hand-over to "ERROR": its headline and message.</summary>
    public void TextPass(Scene scene, SceneLoadMode mode)
    {
        Manager<ERROR_window>("ERRORManager")?.SetText(guidtext_error, mestext_error);
        Runtime.SceneLoaded -= TextPass;
    }

    /// <summary>Hand-over to "VersionUp": its headline, message and the two store addresses.</summary>
    public void TextPass2(Scene scene, SceneLoadMode mode)
    {
        Manager<VersionUpManager>("VersionUpManager")?.SetText(guidtext_error, mestext_error, store_android, store_iOS);
        Runtime.SceneLoaded -= TextPass2;
    }

    // When another scene won the race, the manager is not there and the hand-over fills nothing.
    private T? Manager<T>(string name) where T : class =>
        Runtime.FindAll(name, includeHidden: true).Select(n => n.GetComponent<T>()).FirstOrDefault(m => m is not null);

    /// <summary>The 5-second watchdog: while <paramref name="access"/> is set, counts frame time; past 5 s runs the failure once.</summary>
    protected void RunWatchdog(ref bool access, ref float count, Action failure)
    {
        if (!access)
            return;
        count += Time.DeltaTime;
        if (count > 5f)
        {
            Log("タイムアウト");
            failure();
            access = false;
        }
    }

    /// <summary>Shows a network-error overlay; after <paramref name="seconds"/> <paramref name="setError"/> lets a touch dismiss it.</summary>
    protected void ShowNetworkError(Node? overlay, float seconds, Action setError)
    {
        overlay?.SetActive(true);
        CallAfter(seconds, setError);
    }

    /// <summary>Per frame: once <paramref name="dismissible"/>, a touch released this frame hides the overlay and clears the flag.</summary>
    protected void HideNetworkErrorOnRelease(Node? overlay, ref bool dismissible)
    {
        if (!dismissible || !UserInput.ReleasedThisFrame)
            return;
        overlay?.SetActive(false);
        dismissible = false;
    }

    /// <summary>Hands a store or page address from the server to the system, only when it is an http or https address.</summary>
    /// <returns>Null when the address was refused; else whether the system took it.</returns>
    protected bool? OpenWebAddress(string? address) => ApiAddress.OpenWebAddress(Runtime, address, GetType().Name);
}
