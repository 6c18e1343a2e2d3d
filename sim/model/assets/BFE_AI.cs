using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>A computer-opponent profile, listed by difficulty in a character's <c>character_AI_list</c>.</summary>
public class BFE_AI : AssetObject
{
    public string? name = "New AI";
}
