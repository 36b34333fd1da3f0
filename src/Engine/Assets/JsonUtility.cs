using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON to and from the public fields of plain objects, by field name: properties are not read or written,
/// fields missing from the text keep their defaults and members of the text without a field are ignored.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions compact = Options(false);
    private static readonly JsonSerializerOptions indented = Options(true);

    public static string ToJson(object? value, bool prettyPrint = false)
        => value is null ? "" : JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? indented : compact);

    /// <summary>Reads an object from JSON; throws <see cref="ArgumentException"/> for text that is not a JSON object of that shape.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, compact) ?? Activator.CreateInstance(type);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"The text is not JSON for {type.Name}: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>Overwrites the fields of <paramref name="target"/> that the JSON names.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var source = FromJson(json, target.GetType());
        using var doc = JsonDocument.Parse(json);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var field = target.GetType().GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is not null && !field.IsInitOnly) field.SetValue(target, field.GetValue(source));
        }
    }

    private static JsonSerializerOptions Options(bool indent)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            for (int i = info.Properties.Count - 1; i >= 0; i--)
                if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        });
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indent,
            TypeInfoResolver = resolver,
            AllowTrailingCommas = true,
        };
    }
}
