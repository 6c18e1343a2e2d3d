using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

/// <summary>
/// The remapping screen's glyph templates by resource path ("QH_Remap/" plus an action name, and
/// "-" or "+" for the two halves of a split axis), made once per engine loop.
/// </summary>
public static class RemapGlyphs
{
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        [InputRemap.resource_prefab_path + FightControls.Walk + "-"] = "<",
        [InputRemap.resource_prefab_path + FightControls.Walk + "+"] = ">",
        [InputRemap.resource_prefab_path + FightControls.Jump] = "^",
        [InputRemap.resource_prefab_path + FightControls.Poke] = "o",
        [InputRemap.resource_prefab_path + FightControls.Poke2] = "o",
        [InputRemap.resource_prefab_path + FightControls.SkillA] = "A",
        [InputRemap.resource_prefab_path + FightControls.SkillB] = "B",
        [InputRemap.resource_prefab_path + FightControls.SkillC] = "C",
        [InputRemap.resource_prefab_path + FightControls.EX] = "S",
        [InputRemap.resource_prefab_path + FightControls.EX2] = "S",
        [InputRemap.resource_prefab_path + FightControls.Super] = "*",
        [InputRemap.resource_prefab_path + FightControls.Super2] = "*",
        [InputRemap.resource_prefab_path + FightControls.UpMove] = "^^",
        [InputRemap.resource_prefab_path + FightControls.DownMove] = "vv",
        [InputRemap.resource_prefab_path + FightControls.LeftMove] = "<<",
        [InputRemap.resource_prefab_path + FightControls.RightMove] = ">>",
    };

    /// <summary>The glyph template at <paramref name="path"/>, or null when there is none.</summary>
    public static SceneObject? Load(string path)
    {
        if (!Texts.TryGetValue(path, out var text)) return null;
        var made = PerLoop<FightState>.Current.RemapGlyphs;
        if (made.TryGetValue(path, out var template) && SceneObject.IsAlive(template)) return template;
        template = SceneObject.CreateTemplate("Glyph " + path, ui: true);
        template.RectTransform!.FillParent();
        var label = template.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 22f;
        label.Color = new Color(1f, 0.8f, 0.4f);
        return made[path] = template;
    }
}
