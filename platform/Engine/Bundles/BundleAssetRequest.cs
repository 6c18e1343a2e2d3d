namespace Brackenfall.Engine;

/// <summary>An asset taken from a bundle on the frame after it was asked for; yield it from a routine.</summary>
public sealed class BundleAssetRequest<T> : IWaitCondition where T : class
{
    private readonly Func<T?> _take;
    private readonly long _frame;
    private T? _asset;
    private bool _taken;

    internal BundleAssetRequest(Func<T?> take)
    {
        _take = take;
        _frame = GameTime.FrameCount;
    }

    public bool IsDone => GameTime.FrameCount > _frame;

    /// <summary>The asset once done; null before, or when the bundle does not hold it.</summary>
    public T? Asset
    {
        get
        {
            if (!IsDone) return null;
            if (!_taken)
            {
                _asset = _take();
                _taken = true;
            }
            return _asset;
        }
    }
}
