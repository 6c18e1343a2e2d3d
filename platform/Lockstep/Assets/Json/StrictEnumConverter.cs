/*
 * Reads and writes enumerations as member-name text. The factory takes any enum type and uses
 * reflection to build a StrictEnumConverter closed over it, and each closed type holds its own
 * static name table and flags marker. Reading resolves names through Lookup, which throws
 * JsonException for an unknown one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// Enumerations by member name, spelled exactly as declared (case matters). A flags enumeration
/// also takes several names separated by commas ("SkillA, SkillB"). Numbers are refused, so a
/// renumbered member can never silently change what content means.
/// </summary>
public sealed class StrictEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(StrictEnumConverter<>).MakeGenericType(typeToConvert))!;
}

public sealed class StrictEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    /// <summary>
    /// The ordinal comparer is what makes case matter; two names sharing a value each get an entry.
    /// </summary>
    private static readonly Dictionary<string, T> ByName = Enum.GetNames<T>()
        .ToDictionary(n => n, Enum.Parse<T>, StringComparer.Ordinal);

    private static readonly bool IsFlags = typeof(T).IsDefined(typeof(FlagsAttribute), false);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"expected a member name of {typeof(T).Name} as a string, found {FPJsonConverter.Describe(reader.TokenType)}");
        string text = reader.GetString()!;
        if (!IsFlags) return Lookup(text.Trim());

        // Names with values 1 and 4 combine to 5. An empty part, as after a trailing comma, goes
        // to Lookup like any other name.
        long bits = 0;
        foreach (var part in text.Split(','))
            bits |= Bits(Lookup(part.Trim()));
        return (T)Enum.ToObject(typeof(T), bits);
    }

    /// <summary>
    /// Convert.ToInt64 would overflow on ulong values above long.MaxValue, so those are cast
    /// unchecked, which keeps their bit pattern for Enum.ToObject.
    /// </summary>
    private static long Bits(T value) => Type.GetTypeCode(typeof(T)) == TypeCode.UInt64
        ? unchecked((long)Convert.ToUInt64(value, null))
        : Convert.ToInt64(value, null);

    private static T Lookup(string name)
    {
        if (ByName.TryGetValue(name, out var value)) return value;
        // Members are listed only up to 16, keeping the message short.
        string members = ByName.Count <= 16 ? ": one of " + string.Join(", ", ByName.Keys) : "";
        throw new JsonException($"\"{name}\" is not a member of {typeof(T).Name}{members}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
