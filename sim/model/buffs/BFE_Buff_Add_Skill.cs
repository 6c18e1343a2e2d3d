namespace Brackenfall.Sim;

/// <summary>
/// Adds a move name to the player's moveset setting. The set-up reads the moveset only after
/// all buffs, so the name reaches the player's moveset list.
/// </summary>
public sealed unsafe class BFE_Buff_Add_Skill : BFE_BuffData
{
    public string skill_name = "";

    /// <summary>The whole parameter is the name; an empty or blank one names no move.</summary>
    public override void Init(Frame f, string parameter)
    {
        if (string.IsNullOrWhiteSpace(parameter)) throw new FormatException("the skill has no name");
        skill_name = parameter;
    }

    /// <summary>
    /// Appends the name to the owner's player's setting. An empty setting becomes the name alone,
    /// so no empty item is made; a non-empty setting then still replaces the character's default
    /// moveset.
    /// </summary>
    public override void TakeEffect(Frame f)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null) return;
        var player = f.GetPlayerData(c->Player);
        if (player == null) return;
        player.Moveset_Setting = string.IsNullOrEmpty(player.Moveset_Setting)
            ? skill_name
            : player.Moveset_Setting + "/" + skill_name;
    }
}
