using System.Text.Json.Serialization;

namespace Yokogao.App.Server;

/// <summary>
/// The readers and writers of the senders' records, generated when the app is compiled: no
/// reflection over the records at run time (the trimmed release has the serializer's reflection
/// turned off), and nothing to learn on the first request. A sender's new record is added here
/// (the web page's and the contact's senders keep theirs in WebJson, beside them).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ApiSender.ResData2), TypeInfoPropertyName = "Notice")]
[JsonSerializable(typeof(POST_Json_LogIn.JsonData), TypeInfoPropertyName = "LoginRequest")]
[JsonSerializable(typeof(POST_Json_LogIn.ResData), TypeInfoPropertyName = "LoginReply")]
[JsonSerializable(typeof(MenuManager.JsonData), TypeInfoPropertyName = "MenuRequest")]
[JsonSerializable(typeof(MenuManager.ResData), TypeInfoPropertyName = "MenuReply")]
internal sealed partial class SenderJson : JsonSerializerContext;
