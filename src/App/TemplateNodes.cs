using System.Text.Json.Nodes;

namespace App;

/// <summary>The pieces of a stored template that every content generator writes: a component, a reference, an asset.</summary>
internal static class TemplateNodes
{
    /// <summary>A component of <paramref name="type"/>, with its serialised fields if given.</summary>
    public static JsonObject Component(string type, JsonObject? fields = null)
    {
        var o = new JsonObject { ["type"] = type };
        if (fields is not null) o["fields"] = fields;
        return o;
    }

    /// <summary>A reference to the object at <paramref name="path"/> below the template's root, or to its component.</summary>
    public static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (component is not null) o["component"] = component;
        return o;
    }

    /// <summary>A reference to the asset at <paramref name="path"/>.</summary>
    public static JsonObject Asset(string path) => new() { ["asset"] = path };
}
