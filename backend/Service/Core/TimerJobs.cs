using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Service;

/// <summary>
/// The timer jobs that must run once (matchmaker tick, expiries, day and week roll-over): each is
/// a command on the loop, run only by the instance that holds the lease. When the holder dies its
/// lease ends with it, and the next instance to ask takes it over.
/// </summary>
public sealed class TimerJobs : IAsyncDisposable
{
    /// <summary>How often the lease is asked for and the jobs are looked at (wall time).</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);

    private readonly List<(TimerJob Job, long[] Due)> _jobs = [];
    private readonly CommandLoop _loop;
    private readonly IClock _clock;
    private readonly IJobLease _lease;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _tick = new(1, 1);
    private Task? _timer;

    public TimerJobs(CommandLoop loop, IClock clock, IJobLease lease, ILogger log)
    {
        _loop = loop;
        _clock = clock;
        _lease = lease;
        _log = log;
    }

    /// <summary>Whether this instance holds the lease now.</summary>
    public bool Holding => _lease.Held;

    public void Add(TimerJob job) => _jobs.Add((job, [_clock.NowMs + (long)job.Every.TotalMilliseconds]));

    /// <summary>Asks for the lease every <see cref="Poll"/> in the background.</summary>
    public void Start() => _timer = Task.Run(() => RunAsync(_stop.Token));

    /// <summary>Takes or keeps the lease and, when held, runs every job that is due by the service clock.</summary>
    public async Task TickAsync()
    {
        await _tick.WaitAsync().ConfigureAwait(false);
        try
        {
            bool had = _lease.Held;
            bool held = _lease.TryHold();
            if (held != had) _log.LogInformation(held ? "timer jobs: this instance holds the lease" : "timer jobs: lease lost");
            foreach (var (job, due) in _jobs)
            {
                if (_clock.NowMs < due[0] || (job.OneInstance && !held)) continue;
                due[0] = _clock.NowMs + (long)job.Every.TotalMilliseconds;
                await _loop.RunAsync(scope =>
                {
                    job.Run(scope);
                    return 0;
                }).ConfigureAwait(false);
            }
        }
        finally
        {
            _tick.Release();
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(Poll);
        do
        {
            try
            {
                await TickAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The store is away or a job failed: the next poll tries again.
                _log.LogWarning("timer jobs: {Error}", e.GetType().Name + ": " + e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_timer != null)
        {
            try
            {
                await _timer.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        _lease.Dispose();
        _stop.Dispose();
        _tick.Dispose();
    }
}
