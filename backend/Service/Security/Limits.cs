namespace Brackenfall.Backend.Service.Security;

/// <summary>Token buckets by key, refilled by the service clock.</summary>
public sealed class RateLimiter(IClock clock, double perSecond, double burst)
{
    private readonly Dictionary<string, (double Tokens, long At)> _buckets = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Takes one token; when none is left answers false with the wait until the next one.</summary>
    public bool TryTake(string key, out long retryAfterMs)
    {
        lock (_lock)
        {
            long now = clock.NowMs;
            var (tokens, at) = _buckets.TryGetValue(key, out var b) ? b : (burst, now);
            tokens = Math.Min(burst, tokens + (now - at) / 1000.0 * perSecond);
            if (tokens >= 1)
            {
                _buckets[key] = (tokens - 1, now);
                retryAfterMs = 0;
                return true;
            }
            _buckets[key] = (tokens, now);
            retryAfterMs = (long)Math.Ceiling((1 - tokens) / perSecond * 1000);
            return false;
        }
    }

    /// <summary>Drops a key's bucket (a closed connection).</summary>
    public void Forget(string key)
    {
        lock (_lock) _buckets.Remove(key);
    }
}

/// <summary>
/// Sign-in lock-out: 10 failures for one key (a user name or a remote address) within 15 minutes
/// lock that key for 15 minutes. Unknown and known names are counted alike, so a lock-out tells
/// nothing about whether a name exists.
/// </summary>
public sealed class LockoutTracker(IClock clock, int maxFailures = 10, long windowMs = 15 * 60_000, long lockMs = 15 * 60_000)
{
    private const int MaxTrackedKeys = 10_000;
    private readonly Dictionary<string, (List<long> Failures, long LockedUntil)> _keys = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool IsLocked(string key)
    {
        lock (_lock) return _keys.TryGetValue(key, out var k) && k.LockedUntil > clock.NowMs;
    }

    public void Fail(string key)
    {
        lock (_lock)
        {
            long now = clock.NowMs;
            // Names that never reach the limit must not pile up: drop what has aged out.
            if (_keys.Count > MaxTrackedKeys)
                foreach (var stale in _keys.Where(p => p.Value.LockedUntil <= now && p.Value.Failures.All(t => t <= now - windowMs)).Select(p => p.Key).ToList())
                    _keys.Remove(stale);
            if (!_keys.TryGetValue(key, out var k)) k = (new List<long>(), 0);
            k.Failures.RemoveAll(t => t <= now - windowMs);
            k.Failures.Add(now);
            if (k.Failures.Count >= maxFailures)
            {
                k.LockedUntil = now + lockMs;
                k.Failures.Clear();
            }
            _keys[key] = k;
        }
    }

    public void Succeed(string key)
    {
        lock (_lock) _keys.Remove(key);
    }
}
