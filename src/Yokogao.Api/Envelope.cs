using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Yokogao.Api;

/// <summary>
/// A reply: the numeric status and whichever account and notice fields apply. Fields left null are
/// not written; the app reads an absent field as its zero value.
/// </summary>
public sealed class Envelope
{
    // Japanese texts stay readable in the reply; the body is JSON served as application/json.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public int Status { get; init; }
    public int? New { get; init; }
    public string? LoginId { get; init; }
    public long? MemberId { get; init; }
    public string? Start { get; init; }
    public string? End { get; init; }
    public string? Window { get; init; }
    public string? AndroidUrl { get; init; }
    public string? IosUrl { get; init; }
    public string? Url { get; init; }
    public string? Email { get; init; }

    /// <summary>
    /// A setting that is unset becomes an empty string rather than null, so start, end and window
    /// are present in every maintenance reply.
    /// </summary>
    public static Envelope Maintenance(ServiceSettings s) => new()
    {
        Status = ApiStatus.Maintenance,
        Start = s[ServiceSettings.MaintenanceStart] ?? "",
        End = s[ServiceSettings.MaintenanceEnd] ?? "",
        Window = s[ServiceSettings.MaintenanceWindow] ?? "",
    };

    public static Envelope VersionUp(ServiceSettings s) => new()
    {
        Status = ApiStatus.VersionUp,
        Window = s[ServiceSettings.VersionWindow] ?? "",
        AndroidUrl = s[ServiceSettings.StoreAndroid] ?? "",
        IosUrl = s[ServiceSettings.StoreIos] ?? "",
    };

    public static Envelope Error(int status, string? window) => new() { Status = status, Window = window ?? "" };

    // Each thread writes its replies through one writer and buffer of its own, kept between replies:
    // a reply is written and copied out without a pause, so nothing else writes to them meanwhile.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_json;

    public byte[] ToUtf8()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var json = t_json ??= new Utf8JsonWriter(buffer, WriterOptions);
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteNumber("status", Status);
        if (New is { } n)
            json.WriteNumber("New", n);
        if (LoginId is not null)
            json.WriteString("login_id", LoginId);
        if (MemberId is { } m)
            json.WriteNumber("member_id", m);
        Write(json, "start", Start);
        Write(json, "end", End);
        Write(json, "window", Window);
        Write(json, "android_url", AndroidUrl);
        Write(json, "ios_url", IosUrl);
        Write(json, "url", Url);
        Write(json, "email", Email);
        json.WriteEndObject();
        json.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(Utf8JsonWriter json, string name, string? value)
    {
        // An empty string is still written, as "window":"" for example; only null drops the key.
        if (value is not null)
            json.WriteString(name, value);
    }
}
