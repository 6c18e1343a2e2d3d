namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>A part of an effect object that plays from its start each time the object is initialised.</summary>
public interface IEffectPart
{
    void Restart();
}
