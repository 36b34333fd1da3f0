using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.Common;
using Client.Shell;
using Client.UI.Core;
using Engine;
using Engine.Tweening;

namespace Client.UI.Views;

/// <summary>How a path entry finds its waypoints.</summary>
public enum WaypointMode
{
    /// <summary>The authored path moved to the current position; bent to the target only when the player asks.</summary>
    Relative = 0,
    /// <summary>The authored path always bent to run from the current position to the target.</summary>
    Recalculate = 1,
}

/// <summary>One configured tween animation: entries for the player's own object and for children by path.</summary>
public sealed class QorTAnimData : DataAsset
{
    /// <summary>One tween of an animation, told by the tween package's animation kind.</summary>
    public sealed class Data
    {
        /// <summary>0 path, 1 move, 2 local move, 3 rotate, 4 local rotate, 5 scale, 7 fade.</summary>
        public int animationType;
        public string childPath = "";
        public float duration;
        public float delay;
        /// <summary>The tween package's ease by number; 37 eases by <see cref="easeCurve"/>.</summary>
        public int easeType;
        [JsonConverter(typeof(CurveJson))]
        public AnimationCurve? easeCurve;
        [JsonConverter(typeof(Vector3Json))]
        public Vector3 endValue;
        public int rotateMode;
        public WaypointMode wpsMode;
        public bool isEndPath;
        public bool isRelative;
        [JsonConverter(typeof(Vector3ArrayJson))]
        public Vector3[] wps = [];
    }

    public string id = "";
    public List<Data> anims = [];
    public List<Data> childAnims = [];
}

/// <summary>An animation of a group with the delay of its owner.</summary>
public class AnimNode
{
    public QorTAnimData? animData;
    public float delay;
}

/// <summary>The animation of the owners beyond the listed nodes, each one <see cref="delayInterval"/> later than the one before.</summary>
public sealed class DefaultAnimNode : AnimNode
{
    public float delayInterval;
}

/// <summary>A configured animation for a group of objects, one node per object.</summary>
public sealed class QorTGroupAnimData : DataAsset
{
    public DefaultAnimNode? defaultAnim;
    public List<AnimNode?> animNodes = [];
}

/// <summary>Marks an object whose motion is recorded into animation data; it has no behaviour.</summary>
public sealed class AnimRecorder : Behaviour;

/// <summary>
/// Plays configured motion on its object and its children: each entry of a <see cref="QorTAnimData"/> becomes a
/// tween of the tween package. Paths can end at a target given at play time, bent so that they keep their shape
/// from the current position to the target.
/// </summary>
public sealed class QorAnimPlayer : Behaviour
{
    /// <summary>The play-time target; <see cref="targetWorldPos"/> serves when it is not set.</summary>
    public Transform? target;
    public Vector3 targetWorldPos;
    /// <summary>Bend relative paths that end at the target as well.</summary>
    public bool recalculateRelativePath;

    private readonly Dictionary<string, GameObject> children = new(StringComparer.Ordinal);
    private float playDelay;

    /// <summary>Plays the animation data of that name; 0 with a logged message when there is none.</summary>
    public float Play(string key, float delay)
    {
        var data = LoadAnimData(key);
        if (data is null)
        {
            AppLogger.Error(AnimationTexts.NoAnimDataMessage + key);
            return 0f;
        }
        return Play(data, delay);
    }

    /// <summary>Plays every entry after its delay and <paramref name="delay"/>; returns when the last tween ends.</summary>
    public float Play(QorTAnimData? data, float delay)
    {
        if (data is null)
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, AnimationTexts.MissingAnimDataFormat, data));
            return 0f;
        }
        playDelay = delay;
        var start = Transform.LocalPosition;
        float end = 0f;
        foreach (var e in data.anims)
        {
            if (e is null) continue;
            if (e.animationType != 0) PropertyTween(GameObject, e);
            else PathTween(e, ref start, always: e.wpsMode == WaypointMode.Recalculate);
            end = Math.Max(end, e.duration + e.delay + delay);
        }
        foreach (var e in data.childAnims)
        {
            if (e is null || GetChild(e.childPath) is not { } child) continue;
            PropertyTween(child, e);
            end = Math.Max(end, e.duration + e.delay + delay);
        }
        return end;
    }

    /// <summary>The object's player, added when missing, plays that animation at once.</summary>
    public static void PlayOnObject(GameObject go, string key) => go.GetOrAddComponent<QorAnimPlayer>().Play(key, 0f);

    /// <summary>When the animation of that name ends after <paramref name="delay"/>; 0 with a logged message when there is none.</summary>
    public static float GetDuration(string key, float delay)
    {
        var data = LoadAnimData(key);
        if (data is not null) return GetDataDuration(data, delay);
        AppLogger.Error(AnimationTexts.NoAnimDataMessage + key);
        return 0f;
    }

    /// <summary>The latest end of every entry, own and children's, after <paramref name="delay"/>; at least the delay.</summary>
    public static float GetDataDuration(QorTAnimData data, float delay)
    {
        float end = delay;
        foreach (var e in data.anims.Concat(data.childAnims))
            if (e is not null) end = Math.Max(end, e.duration + e.delay + delay);
        return end;
    }

    /// <summary>The child at a path under the player, remembered once found; null with a logged message when there is none.</summary>
    public GameObject? GetChild(string path)
    {
        if (children.TryGetValue(path ?? "", out var cached) && EngineObject.Exists(cached)) return cached;
        var found = string.IsNullOrEmpty(path) ? null : Transform.Find(path);
        if (found is null)
        {
            AppLogger.Error(AnimationTexts.NoAnimChildMessage + path);
            return null;
        }
        children[path!] = found.GameObject;
        return found.GameObject;
    }

    /// <summary>
    /// The path bent to run from <paramref name="start"/> to <paramref name="end"/>: each inner point keeps its place
    /// along and across the chord from the first to the last point, scaled to the new chord and mirrored when the
    /// chord turns round in x. A closed path (first and last points together) keeps its offsets from the start.
    /// </summary>
    public static Vector3[] PathRemap(IReadOnlyList<Vector3> points, Vector3 start, Vector3 end)
    {
        var result = points.ToArray();
        if (result.Length == 0) return result;
        result[0] = start;
        result[^1] = end;
        var p0 = points[0];
        var pm = points[^1];
        var d = pm - p0;
        float e = d.LengthSquared();
        bool closed = MathF.Sqrt(e) <= 0.00001f;
        var chord = end - start;
        float c = chord.Length();
        float xy = new Vector2(chord.X, chord.Y).Length();
        var across = xy > 0.00001f ? new Vector3(chord.Y, -chord.X, 0f) / xy : Vector3.Zero;
        var along = c > 0.00001f ? chord / c : Vector3.Zero;
        float s = (start.X < end.X) != (p0.X < pm.X) ? -1f : 1f;
        for (int i = 1; i < result.Length - 1; i++)
        {
            var v = points[i] - p0;
            if (closed)
            {
                result[i] = start + v;
                continue;
            }
            float a = Vector3.Dot(v, d) / e;
            float x = (v.X * d.Y - v.Y * d.X) / e;
            result[i] = start + s * c * x * across + c * a * along;
        }
        return result;
    }

    private Vector3 TargetPosition => EngineObject.Exists(target) ? target!.Position : targetWorldPos;

    private Vector3 ToParentSpace(Vector3 world) => Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;

    private void PropertyTween(GameObject o, QorTAnimData.Data e)
    {
        var t = o.Transform;
        float d = e.duration;
        Tween? tween;
        switch (e.animationType)
        {
            case 1:
                tween = Tweens.Move(t, e.isEndPath ? TargetPosition : e.endValue, d);
                break;
            case 2:
            {
                var world = (e.isEndPath ? TargetPosition : Transform.Position) + e.endValue;
                tween = Tweens.Move(t, ToParentSpace(world), d, local: true);
                break;
            }
            case 3 or 4:
                tween = Tweens.Rotate(t, e.endValue, d, RotateModeOf(e.rotateMode), local: e.animationType == 4);
                break;
            case 5:
                tween = Tweens.Scale(t, e.endValue, d);
                break;
            case 7:
            {
                var widget = o.GetComponent<UIWidget>();
                if (widget is null)
                {
                    widget = o.AddComponent<UIWidget>();
                    widget.MarkAsChanged();
                }
                tween = Tweens.To(() => widget.alpha, a => { if (widget.IsAlive) widget.alpha = a; }, e.endValue.Z, d, o);
                break;
            }
            default:
                AppLogger.Error(string.Format(CultureInfo.InvariantCulture, AnimationTexts.BadAnimationTypeFormat, e.animationType));
                return;
        }
        Finish(tween, e);
    }

    private void PathTween(QorTAnimData.Data e, ref Vector3 start, bool always)
    {
        var wps = e.wps;
        int n = wps.Length;
        if (n == 0) return;
        var points = new List<Vector3>(n);
        for (int j = 0; j + 1 < n; j++) points.Add(wps[j + 1] - wps[0] + start);
        if (e.isEndPath)
        {
            var end = ToParentSpace(TargetPosition);
            if (always || recalculateRelativePath) points = [.. PathRemap(wps, start, end)];
            else if (points.Count > 0) points[^1] = end;
            else points.Add(end);
        }
        else if (points.Count > 0)
        {
            start = points[^1];
        }
        if (points.Count == 0) return;
        Finish(Tweens.Path(Transform, points, e.duration, local: true, resolution: 10), e);
    }

    private void Finish(Tween tween, QorTAnimData.Data e)
    {
        tween.SetRelative(e.isRelative).SetDelay(e.delay + playDelay);
        if (e.easeType == (int)Ease.InternalCustom && e.easeCurve is not null) tween.SetEase(e.easeCurve);
        else tween.SetEase(Enum.IsDefined((Ease)e.easeType) ? (Ease)e.easeType : Ease.Unset);
    }

    private static RotateMode RotateModeOf(int mode) => Enum.IsDefined((RotateMode)mode) ? (RotateMode)mode : RotateMode.Fast;

    /// <summary>The animation data of that name from the configuration assets, or null.</summary>
    internal static QorTAnimData? LoadAnimData(string key) => Configs().GetAnimationConfig<QorTAnimData>(key ?? "");

    internal static QorTGroupAnimData? LoadGroupData(string key) => Configs().GetAnimationConfig<QorTGroupAnimData>(key ?? "");

    private static QorGameConfig Configs()
    {
        if (QorGameConfig.Instance is { } configs) return configs;
        var go = new GameObject(nameof(QorGameConfig));
        DontDestroyOnLoad(go);
        return go.AddComponent<QorGameConfig>();
    }
}

/// <summary>A vector as the array [x, y, z].</summary>
internal sealed class Vector3Json : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = JsonSerializer.Deserialize<float[]>(ref reader, options) ?? [];
        if (v.Length is < 2 or > 3) throw new JsonException("A vector is an array of two or three numbers.");
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
}

/// <summary>A list of vectors, each an array [x, y, z].</summary>
internal sealed class Vector3ArrayJson : JsonConverter<Vector3[]>
{
    private static readonly Vector3Json one = new();

    public override Vector3[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Waypoints are an array of vectors.");
        var list = new List<Vector3>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(one.Read(ref reader, typeof(Vector3), options));
        return [.. list];
    }

    public override void Write(Utf8JsonWriter writer, Vector3[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value) one.Write(writer, v, options);
        writer.WriteEndArray();
    }
}

/// <summary>A curve as its keys, each [time, value, in tangent, out tangent], as clip files write them.</summary>
internal sealed class CurveJson : JsonConverter<AnimationCurve?>
{
    public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var keys = JsonSerializer.Deserialize<float[][]>(ref reader, options);
        if (keys is null) return null;
        return new AnimationCurve([.. keys.Select(k => k.Length >= 2
            ? new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f)
            : throw new JsonException("A curve key holds at least a time and a value."))]);
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve? value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        JsonSerializer.Serialize(writer, value.Keys.Select(k => new[] { k.Time, k.Value, k.InTangent, k.OutTangent }).ToArray(), options);
    }
}
