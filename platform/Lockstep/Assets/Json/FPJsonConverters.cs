/*
 * Converts fixed-point numbers and vectors between JSON and memory, with each component held as a
 * decimal string. The vector converters leave reading to FPVectorReader, which runs the scalar
 * converter on each component, and they write their components directly through FPParser.Format. A
 * read starts with the reader on the value's first token and must end on its last one, as
 * System.Text.Json requires of a converter. Faults found here surface as JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// <see cref="FP"/> as a decimal string ("1.5", "-0.25"), read with the exact decimal parser so
/// no binary floating point ever touches a value. JSON numbers are refused.
/// </summary>
public sealed class FPJsonConverter : JsonConverter<FP>
{
    public override FP Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Tested ahead of the general type check only so that the message can show the right
        // spelling for this likely mistake.
        if (reader.TokenType == JsonTokenType.Number)
            throw new JsonException("a fixed-point value is written as a decimal string such as \"1.5\", not as a JSON number");
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"expected a fixed-point value as a decimal string, found {Describe(reader.TokenType)}");
        string text = reader.GetString()!;
        if (!FPParser.TryParse(text, out var value, out var error))
            throw new JsonException($"\"{text}\" is not a decimal number ({error})");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, FP value, JsonSerializerOptions options) =>
        writer.WriteStringValue(FPParser.Format(value));

    /// <summary>
    /// Token names for error messages, shared with the enumeration converter; True and False are
    /// both reported as "a boolean".
    /// </summary>
    internal static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}

/// <summary>A fixed-point 2-vector as {"X": "1", "Y": "-0.5"}; both components must be given.</summary>
public sealed class FPVector2JsonConverter : JsonConverter<FPVector2>
{
    /// <summary>
    /// The order here fixes the order of the array Read gets back, so it must match the constructor
    /// arguments.
    /// </summary>
    private static readonly string[] Names = ["X", "Y"];

    public override FPVector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var c = FPVectorReader.Read(ref reader, Names);
        return new FPVector2(c[0], c[1]);
    }

    public override void Write(Utf8JsonWriter writer, FPVector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("X", FPParser.Format(value.X));
        writer.WriteString("Y", FPParser.Format(value.Y));
        writer.WriteEndObject();
    }
}

/// <summary>A fixed-point 3-vector as {"X": "0", "Y": "90", "Z": "0"}; all components must be given.</summary>
public sealed class FPVector3JsonConverter : JsonConverter<FPVector3>
{
    private static readonly string[] Names = ["X", "Y", "Z"];

    public override FPVector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var c = FPVectorReader.Read(ref reader, Names);
        return new FPVector3(c[0], c[1], c[2]);
    }

    public override void Write(Utf8JsonWriter writer, FPVector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("X", FPParser.Format(value.X));
        writer.WriteString("Y", FPParser.Format(value.Y));
        writer.WriteString("Z", FPParser.Format(value.Z));
        writer.WriteEndObject();
    }
}

/// <summary>
/// Reads either vector size: the result follows the order of the given names, whatever order the
/// JSON uses.
/// </summary>
internal static class FPVectorReader
{
    private static readonly FPJsonConverter Component = new();

    public static FP[] Read(ref Utf8JsonReader reader, string[] names)
    {
        var components = new FP[names.Length];
        // For X and Y this gives {"X": "0", "Y": "0"}, quoted in the messages as a model.
        string shape = "{" + string.Join(", ", names.Select(n => $"\"{n}\": \"0\"")) + "}";
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"expected a vector {shape}, found {FPJsonConverter.Describe(reader.TokenType)}");
        // One bit per name, so an int has room for 32 names. X and Z alone give 1 | 4 = 5; bit 2
        // is clear, and Y is reported missing.
        int seen = 0;
        // Each pass starts on a property name, and stopping at EndObject leaves the reader where
        // the serializer expects it.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            // The match is exact, so "x" is refused.
            int index = Array.IndexOf(names, name);
            if (index < 0) throw new JsonException($"\"{name}\" is not a component of a vector {shape}");
            if ((seen & (1 << index)) != 0) throw new JsonException($"component \"{name}\" is given twice");
            // Steps from the name to its value. The scalar read takes a single token and throws on
            // an object or array, so nested content is not walked.
            reader.Read();
            try
            {
                // The null options are harmless because that Read does not use them.
                components[index] = Component.Read(ref reader, typeof(FP), null!);
            }
            catch (JsonException e)
            {
                // Rethrown to put the component's name in front of the scalar message, which does
                // not know it.
                throw new JsonException($"component \"{name}\": {e.Message}");
            }
            seen |= 1 << index;
        }
        for (int i = 0; i < names.Length; i++)
            if ((seen & (1 << i)) == 0) throw new JsonException($"component \"{names[i]}\" is missing from a vector {shape}");
        return components;
    }
}
