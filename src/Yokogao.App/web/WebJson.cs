using System.Text.Json.Serialization;

namespace Yokogao.App.Web;

/// <summary>The readers and writers of the web page's and the contact's records, generated as those of <see cref="Server.SenderJson"/>.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(WebOpen.JsonData), TypeInfoPropertyName = "PageRequest")]
[JsonSerializable(typeof(WebOpen.ResData), TypeInfoPropertyName = "PageReply")]
[JsonSerializable(typeof(MailOpen.JsonData), TypeInfoPropertyName = "ContactRequest")]
[JsonSerializable(typeof(MailOpen.ResData), TypeInfoPropertyName = "ContactReply")]
internal sealed partial class WebJson : JsonSerializerContext;
