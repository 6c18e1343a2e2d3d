using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// Every link type (<see cref="IAssetLink{TSelf}"/>) as its target's GUID string, or null for
/// no asset. Links read are bound to the database being loaded; whether they resolve is checked
/// once every file has been read.
/// </summary>
public sealed class AssetLinkJsonConverterFactory(AssetDB? database) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsValueType && typeToConvert.GetInterfaces().Any(i =>
            i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IAssetLink<>) && i.GenericTypeArguments[0] == typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AssetLinkJsonConverter<>).MakeGenericType(typeToConvert), database)!;
}

public sealed class AssetLinkJsonConverter<TLink>(AssetDB? database) : JsonConverter<TLink>
    where TLink : struct, IAssetLink<TLink>
{
    public override bool HandleNull => true;

    public override TLink Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => TLink.Create(null, database),
            JsonTokenType.String => TLink.Create(reader.GetString(), database),
            _ => throw new JsonException($"a link is written as the target's GUID string or null, found {FPJsonConverter.Describe(reader.TokenType)}"),
        };

    public override void Write(Utf8JsonWriter writer, TLink value, JsonSerializerOptions options)
    {
        if (value.Guid == null) writer.WriteNullValue();
        else writer.WriteStringValue(value.Guid);
    }
}
