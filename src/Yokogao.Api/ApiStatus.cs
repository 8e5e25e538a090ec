namespace Yokogao.Api;

/// <summary>The numeric <c>status</c> of every reply. The app diverts on the notice codes and treats the rest as success.</summary>
public static class ApiStatus
{
    /// <summary>An ordinary answer.</summary>
    public const int Ok = 2000000;

    /// <summary>A login without an id: a new account was issued.</summary>
    public const int Issued = 2000002;

    /// <summary>A login with an id this server does not know: a new account was issued in its place.</summary>
    public const int Reissued = 2010000;

    /// <summary>The service is under maintenance.</summary>
    public const int Maintenance = 5000001;

    /// <summary>The app is older than the minimum version.</summary>
    public const int VersionUp = 4000001;

    /// <summary>The request cannot be served (for example a page that is not set).</summary>
    public const int Unavailable = 4020000;

    /// <summary>The member data of an id this server does not know.</summary>
    public const int UnknownMember = 3020000;

    /// <summary>The account is suspended.</summary>
    public const int Suspended = 1030000;

    /// <summary>A check-in with an id this server does not know.</summary>
    public const int UnknownAccount = 1020000;
}
