using System.Reflection;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// The training dummy's reactions and the two health options of a practice fight, as the training
/// panel sets them. Each field has the name and the type of the <see cref="RuntimeConfig"/> field it
/// sets, so the options can be named by those fields ("dummy_on_block_behavior=Jump").
/// </summary>
public sealed class TrainingDummyOptions
{
    public BFE_Enum_DummyOnIdleBehavior dummy_idle_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_on_wakeup_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_on_block_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_being_threaten_behavior;
    public BFE_Enum_DummyBeingAttackedBehavior dummy_being_attacked_behavior;
    public BFE_Enum_DummyHealthOption dummy_health_option;
    public BFE_Enum_DummyHealthOption player_health_option;

    private static readonly FieldInfo[] Fields = typeof(TrainingDummyOptions).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>The option names, in declaration order.</summary>
    public static IReadOnlyList<string> Keys { get; } = Fields.Select(f => f.Name).ToArray();

    /// <summary>The values an option takes, by name, in declaration order; null for an unknown option.</summary>
    public static IReadOnlyList<string>? ValuesOf(string key) => Field(key) is { } field ? Enum.GetNames(field.FieldType) : null;

    /// <summary>
    /// Sets the option <paramref name="key"/> (exact name) to the enumeration member
    /// <paramref name="value"/> (its name, any case). An unknown option or value throws
    /// <see cref="ArgumentException"/> with a message listing what is known. Returns the member's name as declared.
    /// </summary>
    public string Set(string key, string value)
    {
        var field = Field(key) ?? throw new ArgumentException($"no training dummy option \"{key}\" (options: {string.Join(", ", Keys)})");
        // Names only: a number would bypass the list of defined values.
        string? name = Enum.GetNames(field.FieldType).FirstOrDefault(n => string.Equals(n, value, StringComparison.OrdinalIgnoreCase))
            ?? throw new ArgumentException($"{key} has no value \"{value}\" (values: {string.Join(", ", Enum.GetNames(field.FieldType))})");
        field.SetValue(this, Enum.Parse(field.FieldType, name));
        return name;
    }

    /// <summary>Copies every option into the settings' field of the same name.</summary>
    public void ApplyTo(RuntimeConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        foreach (var field in Fields) typeof(RuntimeConfig).GetField(field.Name)!.SetValue(config, field.GetValue(this));
    }

    private static FieldInfo? Field(string key) => Fields.FirstOrDefault(f => f.Name == key);
}
