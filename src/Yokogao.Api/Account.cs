namespace Yokogao.Api;

/// <summary>One account: its secret login id, its public member number and whether it may use the service.</summary>
public sealed record Account(long MemberId, string LoginId, bool Suspended, string? SuspendMessage, bool Welcomed);
