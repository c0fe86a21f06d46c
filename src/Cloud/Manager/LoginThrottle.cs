using System.Net;

namespace ArView.Cloud.Manager;

/// <summary>
/// Limits manager login attempts per address: a few wrong ones are free, then each further attempt
/// waits twice as long as the one before (up to <see cref="MaxWait"/>), and keys are not even compared
/// while an address waits. A burst of failures is one log line: the first failure after a quiet
/// spell is reported, with how many the previous burst had. Safe across threads.
/// </summary>
internal sealed class LoginThrottle(TimeProvider clock)
{
    public const int FreeAttempts = 5;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(5);

    /// <summary>Failures further apart than this are separate bursts; an address quiet this long starts afresh.</summary>
    public static readonly TimeSpan QuietSpell = TimeSpan.FromMinutes(1);

    // Addresses remembered at most; past it the quiet ones are forgotten first.
    private const int MaxAddresses = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, Record> _byAddress = [];

    private sealed class Record
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset NextAllowed;
    }

    /// <summary>How long the address must wait before its next attempt is looked at; zero when it may try now.</summary>
    public TimeSpan WaitFor(IPAddress address)
    {
        lock (_gate)
        {
            if (!_byAddress.TryGetValue(address, out Record? r))
                return TimeSpan.Zero;
            TimeSpan left = r.NextAllowed - clock.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Counts a wrong attempt. Returns the size of the previous burst when this one starts a new burst (to be logged), else null.</summary>
    public int? Failed(IPAddress address)
    {
        DateTimeOffset now = clock.GetUtcNow();
        lock (_gate)
        {
            int? newBurst = null;
            if (!_byAddress.TryGetValue(address, out Record? r) || now - r.LastFailure > QuietSpell)
            {
                newBurst = r?.Failures ?? 0;
                Forget(now);
                r = new Record();
                _byAddress[address] = r;
            }
            r.Failures++;
            r.LastFailure = now;
            if (r.Failures >= FreeAttempts)
            {
                double seconds = FirstWait.TotalSeconds * Math.Pow(2, Math.Min(20, r.Failures - FreeAttempts));
                r.NextAllowed = now + TimeSpan.FromSeconds(Math.Min(seconds, MaxWait.TotalSeconds));
            }
            return newBurst;
        }
    }

    public void Succeeded(IPAddress address)
    {
        lock (_gate)
            _byAddress.Remove(address);
    }

    private void Forget(DateTimeOffset now)
    {
        if (_byAddress.Count < MaxAddresses)
            return;
        foreach (IPAddress quiet in _byAddress.Where(e => now - e.Value.LastFailure > QuietSpell && e.Value.NextAllowed <= now).Select(e => e.Key).ToList())
            _byAddress.Remove(quiet);
        if (_byAddress.Count >= MaxAddresses)
            _byAddress.Remove(_byAddress.MinBy(e => e.Value.LastFailure).Key);
    }
}
