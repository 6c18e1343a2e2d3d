using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>The start-up screens' sounds: their bank, and a cue played from it; a machine without sound stays silent.</summary>
public static class StartUpCues
{
    public const string Bank = "sounds/ui.json";

    /// <summary>Adds the bank of the start-up cues to a scene.</summary>
    public static void AddBank(Scene scene) => scene.CreateObject("UI sounds").AddComponent<AudioController>().LoadBank(Bank);

    public static void Play(string cue)
    {
        if (EngineLoop.CurrentOrNull == null) return;
        AudioToolkit.Play(cue);
    }
}
