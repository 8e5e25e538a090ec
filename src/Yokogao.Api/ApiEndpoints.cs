using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;

namespace Yokogao.Api;

/// <summary>
/// The app's four requests. Each reads a small JSON object of strings, answers a maintenance or a
/// too-old app first, then does its own work, and replies with a status envelope (HTTP 200).
/// Anything malformed is refused with a 4xx code and a short JSON reason, never an envelope, and
/// one line in the log.
/// <para>
/// New accounts are issued only at a login, at most as fast as <see cref="FirstLogins"/> allows
/// each client address, and not to an address a suspended account was recently seen from: the
/// protocol names no device, so the address is what ties a suspended device to its next attempt.
/// </para>
/// </summary>
internal sealed class ApiEndpoints(ApiDatabase database, ApiMessages messages, FirstLogins firstLogins, ILogger log, TimeProvider clock)
{
    public const string ConfirmPath = "/api/user/confirm";
    public const string ShowPath = "/api/user/show";
    public const string ContactPath = "/api/contact";
    public const string PagePath = "/api/page";

    /// <summary>The app's requests are a few hundred bytes; anything far larger is refused unread.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The value of the X-Requested-With header every app request carries.</summary>
    public const string RequestedWith = "tavik-app";

    // account: the request's own (null when its login id is unset or unknown), for the actions that ask for it.
    private delegate Task<Envelope> Action(ApiRequest request, ServiceSettings settings, Account? account, HttpContext context, CancellationToken cancel);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(ConfirmPath, context => Handle(context, Confirm, readsAccount: true));
        routes.MapPost(ShowPath, context => Handle(context, Show, readsAccount: true));
        routes.MapPost(ContactPath, context => Handle(context, Contact, readsAccount: false));
        routes.MapPost(PagePath, context => Handle(context, Page, readsAccount: false));
        routes.MapGet(AboutPage.Path, AboutPage.Write);
    }

    private async Task Handle(HttpContext context, Action action, bool readsAccount)
    {
        var cancel = context.RequestAborted;
        Envelope reply;
        try
        {
            var request = await ReadAsync(context.Request, cancel);
            // The settings and the account in one round trip.
            var (settings, account) = await database.ReadRequestAsync(readsAccount && !IsUnset(request.LoginId) ? request.LoginId : null, cancel);
            await NoteSuspendedAsync(account, context, cancel);
            if (settings.InMaintenance)
                reply = Envelope.Maintenance(settings);
            else if (settings.NeedsVersionUp(request.Ver))
                reply = Envelope.VersionUp(settings);
            else
                reply = await action(request, settings, account, context, cancel);
        }
        catch (BadRequestException e)
        {
            await Refuse(context, e.StatusCode, e.Message);
            return;
        }
        catch (BadHttpRequestException e)
        {
            await Refuse(context, e.StatusCode, "the request could not be read");
            return;
        }
        catch (TooManyAccountsException e)
        {
            if (e.RetryAfter is { } after)
                context.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Refuse(context, StatusCodes.Status429TooManyRequests, "too many new accounts from this address; try again later");
            return;
        }
        var body = reply.ToUtf8();
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, cancel);
    }

    private async Task<Envelope> Confirm(ApiRequest request, ServiceSettings settings, Account? account, HttpContext context, CancellationToken cancel)
    {
        // The login at start-up carries access_code; the check before a capture does not. Only the
        // login issues accounts, so a device is never given an id it would not keep.
        var isLogin = request.AccessCode is not null;
        if (account is null)
        {
            if (!isLogin)
                return Envelope.Error(ApiStatus.UnknownAccount, messages.CheckUnknownAccount);
            // A device whose account was suspended gets no fresh one by sending another id from where it was.
            if (firstLogins.Limits.SuspendedAddressDays > 0
                && await database.IsSuspendedAddressAsync(AddressOf(context), clock.GetUtcNow().UtcDateTime, cancel))
                return Envelope.Error(ApiStatus.Suspended, messages.Suspended);
            using var lease = firstLogins.Acquire(context.Connection.RemoteIpAddress);
            if (!lease.IsAcquired)
                throw new TooManyAccountsException(lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : null);
            var issued = await database.CreateAsync(cancel);
            return new Envelope
            {
                Status = IsUnset(request.LoginId) ? ApiStatus.Issued : ApiStatus.Reissued,
                LoginId = issued.LoginId,
                MemberId = issued.MemberId,
                New = 1,
            };
        }
        if (account.Suspended)
            return Envelope.Error(ApiStatus.Suspended, account.SuspendMessage ?? messages.Suspended);
        if (!isLogin)
            return new Envelope { Status = ApiStatus.Ok, MemberId = account.MemberId };
        // New 0 brings the app's welcome panel: once, at the first login after the account was issued.
        var welcome = !account.Welcomed && await database.MarkWelcomedAsync(account.MemberId, cancel);
        return new Envelope { Status = ApiStatus.Ok, MemberId = account.MemberId, New = welcome ? 0 : 1 };
    }

    private Task<Envelope> Show(ApiRequest request, ServiceSettings settings, Account? account, HttpContext context, CancellationToken cancel)
    {
        if (account is null)
            return Task.FromResult(Envelope.Error(ApiStatus.UnknownMember, messages.UnknownAccount));
        if (account.Suspended)
            return Task.FromResult(Envelope.Error(ApiStatus.Suspended, account.SuspendMessage ?? messages.Suspended));
        return Task.FromResult(new Envelope { Status = ApiStatus.Ok, MemberId = account.MemberId });
    }

    private static Task<Envelope> Contact(ApiRequest request, ServiceSettings settings, Account? account, HttpContext context, CancellationToken cancel) =>
        Task.FromResult(new Envelope { Status = ApiStatus.Ok, Email = settings[ServiceSettings.ContactEmail] ?? "" });

    /// <summary>The operator's page, else the server's own product page, so the link always opens something.</summary>
    private Task<Envelope> Page(ApiRequest request, ServiceSettings settings, Account? account, HttpContext context, CancellationToken cancel) =>
        Task.FromResult(settings[ServiceSettings.PageUrl] is { } url
            ? new Envelope { Status = ApiStatus.Ok, Url = url }
            : ServerAddress(context.Request) is { Length: > 0 } address
                ? new Envelope { Status = ApiStatus.Ok, Url = address + AboutPage.Path }
                : Envelope.Error(ApiStatus.Unavailable, messages.PageUnavailable));

    /// <summary>"http://host:port" as the app reached this server, or empty when the request names no plain host.</summary>
    private static string ServerAddress(HttpRequest request)
    {
        var host = request.Host;
        if (!host.HasValue || request.Scheme is not ("http" or "https"))
            return "";
        var address = request.Scheme + "://" + host.ToUriComponent();
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.AbsolutePath == "/" && uri.Query.Length == 0
            && address.All(c => c > ' ' && c < 0x7F) ? address : "";
    }

    /// <summary>A suspended account marks the address it was sent from (see <see cref="FirstLoginLimits.SuspendedAddressDays"/>).</summary>
    private async Task NoteSuspendedAsync(Account? account, HttpContext context, CancellationToken cancel)
    {
        if (account is { Suspended: true } && firstLogins.Limits.SuspendedAddressDays > 0)
        {
            var until = clock.GetUtcNow().UtcDateTime.AddDays(firstLogins.Limits.SuspendedAddressDays);
            await database.RememberSuspendedAddressAsync(AddressOf(context), account.MemberId, until, cancel);
        }
    }

    private static string AddressOf(HttpContext context) => FirstLogins.Key(context.Connection.RemoteIpAddress).ToString();

    // The app sends the four letters "null" until it has been issued an id.
    private static bool IsUnset(string? loginId) => string.IsNullOrEmpty(loginId) || loginId == "null";

    private static async Task<ApiRequest> ReadAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.Headers["X-Requested-With"] != RequestedWith)
            throw new BadRequestException("the X-Requested-With header is missing or wrong");
        if (!IsJson(request))
            throw new BadRequestException("the Content-Type must be application/json", StatusCodes.Status415UnsupportedMediaType);
        if (request.ContentLength > MaxBodyBytes)
            throw new BadRequestException("the body is too large", StatusCodes.Status413PayloadTooLarge);

        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length >= MaxBodyBytes)
                        throw new BadRequestException("the body is too large", StatusCodes.Status413PayloadTooLarge);
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
                }
                catch (IOException e) when (!cancel.IsCancellationRequested && RequestFaults.IsClientFault(e))
                {
                    // Framing the client got wrong, such as a chunk size that overflows.
                    throw new BadRequestException("the body could not be read");
                }
                if (read == 0)
                    break;
                length += read;
                if (length > MaxBodyBytes)
                    throw new BadRequestException("the body is too large", StatusCodes.Status413PayloadTooLarge);
            }
            return ApiRequest.Parse(buffer.AsMemory(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The app's own Content-Type is checked by comparison; any other is parsed.
    private static bool IsJson(HttpRequest request) =>
        request.ContentType is { } type
        && (type.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || type.Equals("application/json; charset=utf-8", StringComparison.OrdinalIgnoreCase)
            || request.HasJsonContentType());

    private async Task Refuse(HttpContext context, int code, string reason)
    {
        log.LogInformation("refused {Method} {Path}: {Code}, {Reason}", context.Request.Method, context.Request.Path.Value, code, reason);
        if (context.Response.HasStarted)
            return;
        context.Response.StatusCode = code;
        context.Response.ContentType = "application/json; charset=utf-8";
        // {"error": REASON}, written directly: the trimmed release has no reflection-based serializer.
        var body = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(body))
        {
            json.WriteStartObject();
            json.WriteString("error", reason);
            json.WriteEndObject();
        }
        await context.Response.Body.WriteAsync(body.WrittenMemory);
    }
}

/// <summary>A first login refused by the rate limit of its address.</summary>
internal sealed class TooManyAccountsException(TimeSpan? retryAfter) : Exception("too many new accounts")
{
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
