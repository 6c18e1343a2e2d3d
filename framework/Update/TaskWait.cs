using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>Lets a routine wait for work that runs off the main thread.</summary>
public sealed class TaskWait(Task task) : IWaitCondition
{
    public bool IsDone => task.IsCompleted;
}
