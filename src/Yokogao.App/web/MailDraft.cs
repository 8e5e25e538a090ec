using System.Text;

namespace Yokogao.App.Web;

/// <summary>The contact mail's text and its "mailto:" address.</summary>
public static class MailDraft
{
    public const string NEW_LINE = "\n";

    /// <summary>
    /// The body: the opening text, the caution, then the device, OS, version and language lines,
    /// their labels padded to one width, each line ending in a line feed.
    /// </summary>
    public static string Body(string textTop, string textCaution, string device, string os, string version, string language) =>
        textTop + NEW_LINE + NEW_LINE + NEW_LINE
        + textCaution + NEW_LINE + NEW_LINE
        + "Device   : " + device + NEW_LINE
        + "OS       : " + os + NEW_LINE
        + "Ver      : " + version + NEW_LINE
        + "Language : " + language + NEW_LINE;

    /// <summary>"mailto:" + recipient + "?subject=" + the encoded subject + "&amp;body=" + the encoded body.</summary>
    public static string Address(string recipient, string subject, string body) =>
        "mailto:" + recipient + "?subject=" + EncodeComponent(subject) + "&body=" + EncodeComponent(body);

    /// <summary>
    /// Percent-encodes every character but the unreserved ones (letters, digits, "-", ".", "_",
    /// "~") as the escapes of its UTF-8 bytes: spaces, line feeds and Japanese text included.
    /// </summary>
    public static string EncodeComponent(string text)
    {
        var result = new StringBuilder(text.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~')
                result.Append(c);
            else
                result.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return result.ToString();
    }

    /// <summary>
    /// A recipient that can stand unencoded in the address: one "@" with something on each side,
    /// and nothing that would start another part of the address or end it (no "?", "&amp;", "#",
    /// "%", ",", ";", quotes or angle brackets, spaces, control characters). Only printable ASCII:
    /// a full-width letter or an invisible character (zero-width space, joiner, direction mark)
    /// would make an address that reads like the clinic's own but writes to someone else.
    /// International domains come in their ASCII form ("xn--…").
    /// </summary>
    public static bool IsPlainAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254)
            return false;
        var at = address.IndexOf('@');
        if (at <= 0 || at == address.Length - 1 || address.IndexOf('@', at + 1) >= 0)
            return false;
        foreach (var c in address)
        {
            if (c is < '!' or > '~' || c is '?' or '&' or '#' or '%' or ',' or ';' or '"' or '\'' or '<' or '>' or '/' or '\\' or ':')
                return false;
        }
        return true;
    }
}
