namespace Brackenfall.Game.Online;

/// <summary>A chest timer: its kind, the time left and the full time (seconds).</summary>
public sealed class ChestInfo
{
    public string shortCode = "";
    public float remainTime;
    public float maxTime = 60;
}
