using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// References between data assets: a member whose type is an asset (or an array or list of assets) holds the
/// referenced asset's path, which is read into the asset by <see cref="Resources.Load(string, Type)"/> of the
/// member's type; null stays none. A path that loads nothing logs an error and leaves the member none. A data
/// asset may also be written in place as an object of its members.
/// </summary>
internal static class AssetReferences
{
    /// <summary>References nested deeper than this are refused, so that a cycle of assets cannot recurse without end.</summary>
    private const int MaxDepth = 32;

    [ThreadStatic] private static int depth;

    public static IJsonTypeInfoResolver Resolver()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(static info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            foreach (var property in info.Properties)
            {
                if (ConverterFor(property.PropertyType) is { } converter) property.CustomConverter = converter;
            }
        });
        return resolver;
    }

    private static bool IsAsset(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// Reads references to assets that are no data assets (clips, templates, textures) wherever they appear, so
    /// that their own members are never looked at. Data assets keep their member-by-member form as files of
    /// their own; a reference to one is read by the member's converter.
    /// </summary>
    public static JsonConverterFactory OtherAssets() => new OtherAssetsFactory();

    private sealed class OtherAssetsFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => IsAsset(typeToConvert) && !typeof(DataAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(One<>).MakeGenericType(typeToConvert))!;
    }

    private static JsonConverter? ConverterFor(Type type)
    {
        if (IsAsset(type)) return (JsonConverter)Activator.CreateInstance(typeof(One<>).MakeGenericType(type))!;
        if (type.IsArray && type.GetElementType() is { } e && IsAsset(e))
            return (JsonConverter)Activator.CreateInstance(typeof(Many<>).MakeGenericType(e))!;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsAsset(type.GetGenericArguments()[0]))
            return (JsonConverter)Activator.CreateInstance(typeof(ManyList<>).MakeGenericType(type.GetGenericArguments()[0]))!;
        return null;
    }

    private static T? Read<T>(ref Utf8JsonReader reader, JsonSerializerOptions options) where T : EngineObject
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        // A data asset may also be written in place, member by member.
        if (reader.TokenType == JsonTokenType.StartObject && typeof(DataAsset).IsAssignableFrom(typeof(T)))
        {
            var inline = (T?)JsonSerializer.Deserialize(ref reader, typeof(T), options);
            (inline as DataAsset)?.RunLoaded();
            return inline;
        }
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"a reference to a {typeof(T).Name} is its asset path");
        var path = reader.GetString()!;
        if (depth >= MaxDepth) throw new JsonException($"the references nest deeper than {MaxDepth} assets at \"{path}\"");
        depth++;
        try
        {
            if (Resources.Load(path, typeof(T)) is T asset) return asset;
        }
        finally
        {
            depth--;
        }
        Debug.LogError($"The referenced {typeof(T).Name} \"{path}\" does not load.");
        return null;
    }

    private static List<T?> ReadList<T>(ref Utf8JsonReader reader, JsonSerializerOptions options) where T : EngineObject
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"a list of {typeof(T).Name} references is an array of asset paths");
        var items = new List<T?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(Read<T>(ref reader, options));
        return items;
    }

    private static void WriteOne<T>(Utf8JsonWriter writer, T? value) where T : EngineObject
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteStringValue(value.Name);
    }

    private sealed class One<T> : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => Read<T>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => WriteOne(writer, value);
    }

    private sealed class Many<T> : JsonConverter<T?[]> where T : EngineObject
    {
        public override T?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : [.. ReadList<T>(ref reader, options)];

        public override void Write(Utf8JsonWriter writer, T?[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value) WriteOne(writer, item);
            writer.WriteEndArray();
        }
    }

    private sealed class ManyList<T> : JsonConverter<List<T?>> where T : EngineObject
    {
        public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : ReadList<T>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value) WriteOne(writer, item);
            writer.WriteEndArray();
        }
    }
}
