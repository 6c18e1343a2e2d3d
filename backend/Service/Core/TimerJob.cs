using Brackenfall.Backend.Service.Dispatch;

namespace Brackenfall.Backend.Service;

/// <summary>
/// A job that runs on the loop every <paramref name="Every"/> of the service clock: on the lease
/// holder only when <paramref name="OneInstance"/>, else on every instance (its own heartbeat).
/// </summary>
public sealed record TimerJob(string Name, TimeSpan Every, Action<CommandScope> Run, bool OneInstance = true);
