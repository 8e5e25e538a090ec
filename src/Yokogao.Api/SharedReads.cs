using System.Threading.Channels;
using Npgsql;

namespace Yokogao.Api;

/// <summary>
/// What requests read on PostgreSQL (the settings, and each one's account), shared by the requests
/// that wait at the same moment. A few readers each take every request waiting when it begins and
/// answer them all from one round trip of two statements: the settings once, and the accounts of
/// all their login ids in one lookup. A request that arrives alone is read at once; under load, the
/// requests that arrive while a round trip is under way go together in the next one, so a busy
/// server makes far fewer round trips than it answers requests, and wakes far fewer database
/// processes. Each request is answered from a round trip begun after it arrived: it sees everything
/// written before it, as a read of its own would.
/// </summary>
internal sealed class SharedReads : IAsyncDisposable
{
    /// <summary>Round trips under way at once (each on a pooled connection of its own).</summary>
    public const int DefaultReaders = 4;

    /// <summary>The most requests one round trip answers; more wait for the next.</summary>
    public const int MaxPerRoundTrip = 256;

    private readonly NpgsqlDataSource _source;
    private readonly Channel<Waiting> _waiting = Channel.CreateUnbounded<Waiting>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    private readonly Task[] _readers;

    public SharedReads(NpgsqlDataSource source, int readers = DefaultReaders)
    {
        _source = source;
        _readers = new Task[Math.Max(1, readers)];
        for (var i = 0; i < _readers.Length; i++)
            _readers[i] = Task.Run(ReadLoopAsync);
    }

    /// <summary>The settings, and the account of <paramref name="loginId"/> (null when none is given or there is none).</summary>
    public Task<(ServiceSettings Settings, Account? Account)> ReadAsync(string? loginId, CancellationToken cancel)
    {
        var waiting = new Waiting(loginId);
        if (!_waiting.Writer.TryWrite(waiting))
            throw new ObjectDisposedException(nameof(SharedReads));
        // A request given up stops waiting; the round trip it was part of goes on for the others.
        return cancel.CanBeCanceled ? waiting.Task.WaitAsync(cancel) : waiting.Task;
    }

    private async Task ReadLoopAsync()
    {
        var reader = _waiting.Reader;
        var batch = new List<Waiting>();
        var loginIds = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            // ReadAsync hands each request to one reader: a lone request wakes no other.
            try
            {
                batch.Add(await reader.ReadAsync().ConfigureAwait(false));
            }
            catch (ChannelClosedException)
            {
                return;
            }
            while (batch.Count < MaxPerRoundTrip && reader.TryRead(out var more))
                batch.Add(more);
            try
            {
                await AnswerAsync(batch, loginIds).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The database or the connection failed (a request's own data cannot fail the
                // statements: login ids are text checked before, without NUL or broken UTF-16).
                foreach (var waiting in batch)
                    waiting.TrySetException(e);
            }
            batch.Clear();
            loginIds.Clear();
        }
    }

    private async Task AnswerAsync(List<Waiting> batch, HashSet<string> loginIds)
    {
        foreach (var waiting in batch)
        {
            if (waiting.LoginId is { } id)
                loginIds.Add(id);
        }
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = new NpgsqlBatch(connection);
        command.BatchCommands.Add(new NpgsqlBatchCommand(ApiDatabase.SettingsSql));
        if (loginIds.Count > 0)
        {
            command.BatchCommands.Add(new NpgsqlBatchCommand(ApiDatabase.AccountColumns + "ANY($1)")
            {
                Parameters = { new NpgsqlParameter<string[]> { TypedValue = [.. loginIds] } },
            });
        }
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var settings = await ApiDatabase.ReadSettingsAsync(reader, CancellationToken.None).ConfigureAwait(false);
        Dictionary<string, Account>? accounts = null;
        if (loginIds.Count > 0 && await reader.NextResultAsync().ConfigureAwait(false))
        {
            accounts = new Dictionary<string, Account>(StringComparer.Ordinal);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var account = ApiDatabase.ReadAccount(reader);
                accounts[account.LoginId] = account;
            }
        }
        foreach (var waiting in batch)
        {
            var account = waiting.LoginId is { } id && accounts is not null && accounts.TryGetValue(id, out var found) ? found : null;
            waiting.TrySetResult((settings, account));
        }
    }

    /// <summary>Answers what is already waiting, then stops the readers; reads asked for afterwards are refused.</summary>
    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        await Task.WhenAll(_readers).ConfigureAwait(false);
    }

    // The request's continuation runs on the thread pool, not on the reader that answers it.
    private sealed class Waiting(string? loginId) : TaskCompletionSource<(ServiceSettings, Account?)>(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public string? LoginId { get; } = loginId;
    }
}
