using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>The shared effects' sound controller: loads its bank when made and routes its first category to the effects' mixer group.</summary>
public sealed class SharedEffectSounds : Component
{
    public string Bank { get; set; } = "";

    public AudioController? Controller { get; private set; }

    public AudioController Build(AudioMixerGroup? effects)
    {
        Controller = SceneObject.GetComponent<AudioController>() ?? SceneObject.AddComponent<AudioController>();
        if (Controller.Categories.Count == 0 && Bank.Length > 0) Controller.LoadBank(Bank);
        if (Controller.Category(0) is { } first) first.Output = effects;
        return Controller;
    }
}
