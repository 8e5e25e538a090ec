namespace Yokogao.App.Web;

/// <summary>
/// The status envelope's fields that the web-page and contact replies share; each sender's
/// record adds the address it asked for.
/// </summary>
public class NoticeReply
{
    public int status;
    public string? description;
    public string? android_url;
    public string? ios_url;
    public string? window;
    public string? start;
    public string? end;
}
