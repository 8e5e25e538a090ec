namespace Yokogao.Api;

/// <summary>The notice texts the server sends with its own refusals, from the "Messages" configuration section.</summary>
public sealed class ApiMessages
{
    /// <summary>Member data asked for an id this server does not know.</summary>
    public string UnknownAccount { get; set; } = "";

    /// <summary>A check-in with an id this server does not know.</summary>
    public string CheckUnknownAccount { get; set; } = "";

    /// <summary>A suspended account, when the operator gave no message of its own.</summary>
    public string Suspended { get; set; } = "";

    /// <summary>The page request while no page address is set.</summary>
    public string PageUnavailable { get; set; } = "";
}
