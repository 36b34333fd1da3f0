using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

public enum WrapMode
{
    /// <summary>The clip's own mode, or else the animation component's, or else <see cref="Once"/>.</summary>
    Default = 0,
    /// <summary>Stops and rewinds at the end.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the last frame and keeps playing.</summary>
    ClampForever = 8,
}

/// <summary>
/// One animated value of a clip: the object at <see cref="Path"/> below the animated object ("" for itself), the
/// component type ("Transform", "GameObject", or a component type's name) and its property: "localPosition.x",
/// "localScale.y", "localEulerAngles.z" on a transform, "active" on an object, "enabled" on a behaviour, or a
/// public number or boolean field or property of a component, with ".x", ".y", ".z", ".w" or ".r", ".g", ".b", ".a"
/// for a part of a vector or colour.
/// </summary>
public sealed record AnimationClipCurve(string Path, string Component, string Property, AnimationCurve Curve);

/// <summary>
/// Key-framed values over time, played by an <see cref="Animation"/> component. Stored as JSON files with the
/// extension ".anim":
/// <code>
/// { "wrapMode": "Loop", "length": 1.0,
///   "curves": [ { "path": "Icon", "component": "Transform", "property": "localScale.x",
///                 "keys": [ [0, 1], [0.5, 1.2, 0, 0], [1, 1] ] } ] }
/// </code>
/// Keys are [time, value] or [time, value, in-tangent, out-tangent]; the length defaults to the last key's time.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationClipCurve> curves = [];

    public AnimationClip(string name = "")
    {
        Name = name;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; set; }

    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<AnimationClipCurve> Curves => curves;

    /// <summary>Adds or replaces the curve of one value; the length grows to the curve's last key.</summary>
    public void SetCurve(string path, string component, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curves.RemoveAll(c => c.Path == path && c.Component == component && c.Property == property);
        curves.Add(new AnimationClipCurve(path ?? "", component, property, curve));
        if (curve.Length > 0) Length = Math.Max(Length, curve[curve.Length - 1].Time);
    }

    /// <summary>Reads a clip from its JSON text; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AnimationClip Parse(string json, string name)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root) throw new InvalidDataException("the clip is not a JSON object");
            var clip = new AnimationClip(name);
            if (root["wrapMode"] is { } wrap) clip.WrapMode = Enum.Parse<WrapMode>(wrap.GetValue<string>());
            if (root["curves"] is JsonArray list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i] as JsonObject ?? throw new InvalidDataException($"curve {i} is not an object");
                    var curve = new AnimationCurve();
                    foreach (var k in c["keys"] as JsonArray ?? throw new InvalidDataException($"curve {i} has no keys"))
                    {
                        var v = (k as JsonArray)?.Select(x => x!.GetValue<float>()).ToArray();
                        if (v is null || (v.Length != 2 && v.Length != 4)) throw new InvalidDataException($"a key of curve {i} is not [time, value] or [time, value, in, out]");
                        curve.AddKey(v.Length == 2 ? new Keyframe(v[0], v[1]) : new Keyframe(v[0], v[1], v[2], v[3]));
                    }
                    clip.SetCurve(c["path"]?.GetValue<string>() ?? "",
                        c["component"]?.GetValue<string>() ?? throw new InvalidDataException($"curve {i} has no component"),
                        c["property"]?.GetValue<string>() ?? throw new InvalidDataException($"curve {i} has no property"), curve);
                }
            }
            if (root["length"] is { } length) clip.Length = length.GetValue<float>();
            // A clip lasts nothing (a pose) or from the shortest state length on: a shorter looping clip would cycle without end.
            if (!float.IsFinite(clip.Length) || clip.Length < 0f || (clip.Length > 0f && clip.Length < AnimatorController.MinStateLength))
                throw new InvalidDataException($"the clip {name} lasts {clip.Length} s; a clip lasts 0 s or from {AnimatorController.MinStateLength} s on");
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"the clip is not valid: {e.Message}", e);
        }
    }

    internal static EngineObject? Load(string file, string name, Type requested) => Parse(TextAsset.DecodeUtf8(Resources.ReadContentFile(file)), name);
}
