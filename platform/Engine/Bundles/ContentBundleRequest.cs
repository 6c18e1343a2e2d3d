namespace Brackenfall.Engine;

/// <summary>A bundle file being opened off the main thread; yield it from a routine to wait for it.</summary>
public sealed class ContentBundleRequest(Task<ContentBundle?> task) : IWaitCondition
{
    public bool IsDone => task.IsCompleted;

    /// <summary>The bundle once done; null while running or when the open was refused (already logged).</summary>
    public ContentBundle? Bundle => task.IsCompletedSuccessfully ? task.Result : null;
}
