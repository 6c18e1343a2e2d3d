using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>Plays a start-up screen's cue from the shared sound bank; a bank without it stays silent.</summary>
public static class StartUpCues
{
    public static void Play(string cue)
    {
        if (EngineLoop.CurrentOrNull == null) return;
        AudioToolkit.Play(cue);
    }
}
