namespace Brackenfall.Backend.Service;

/// <summary>The right to run the timer jobs that must run on one instance at a time.</summary>
public interface IJobLease : IDisposable
{
    /// <summary>Takes or keeps the lease; false while another instance holds it.</summary>
    bool TryHold();

    bool Held { get; }
}
