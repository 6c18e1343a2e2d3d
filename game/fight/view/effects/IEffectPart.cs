namespace Brackenfall.Game.Fight;

/// <summary>A part of an effect object that plays from its start each time the object is initialised.</summary>
public interface IEffectPart
{
    void Restart();
}
