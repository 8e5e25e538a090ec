using System.Text.Json.Serialization;
using Yokogao.App.Web;

namespace Yokogao.App.Server;

/// <summary>
/// The readers and writers of the senders' records, generated when the app is compiled: no
/// reflection over the records at run time (the trimmed release has the serializer's reflection
/// turned off), and nothing to learn on the first request. A sender's new record is added here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ApiSender.ResData2), TypeInfoPropertyName = "Notice")]
[JsonSerializable(typeof(POST_Json_LogIn.JsonData), TypeInfoPropertyName = "LoginRequest")]
[JsonSerializable(typeof(POST_Json_LogIn.ResData), TypeInfoPropertyName = "LoginReply")]
[JsonSerializable(typeof(MenuManager.JsonData), TypeInfoPropertyName = "MenuRequest")]
[JsonSerializable(typeof(MenuManager.ResData), TypeInfoPropertyName = "MenuReply")]
[JsonSerializable(typeof(WebOpen.JsonData), TypeInfoPropertyName = "PageRequest")]
[JsonSerializable(typeof(WebOpen.ResData), TypeInfoPropertyName = "PageReply")]
[JsonSerializable(typeof(MailOpen.JsonData), TypeInfoPropertyName = "ContactRequest")]
[JsonSerializable(typeof(MailOpen.ResData), TypeInfoPropertyName = "ContactReply")]
internal sealed partial class SenderJson : JsonSerializerContext;
