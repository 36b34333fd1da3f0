using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value preferences of one context, kept in memory and written to "prefs.json" under the persistent data
/// folder by <see cref="Save"/> (and when the app shuts down). Each key holds one int, float or string.
/// </summary>
internal sealed class PrefsStore(Func<string> folder)
{
    private const string FileName = "prefs.json";

    private readonly object gate = new();
    private Dictionary<string, object>? values;
    private bool dirty;

    private string FilePath => Path.Combine(folder(), FileName);

    private Dictionary<string, object> Values
    {
        get
        {
            if (values is null) values = Load();
            return values;
        }
    }

    public bool TryGet<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (Values.TryGetValue(key, out var v) && v is T t)
            {
                value = t;
                return true;
            }
        }
        value = default!;
        return false;
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = value;
            dirty = true;
        }
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) dirty |= Values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= Values.Count > 0;
            Values.Clear();
        }
    }

    /// <summary>Writes the file when something changed; a failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty || values is null) return;
            var root = new JsonObject();
            foreach (var (key, v) in values)
            {
                // One value that JSON cannot hold (a float that is not finite, as a number past the float range
                // in the file reads) is left out with an error line; the others are written.
                JsonObject entry = v switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)v },
                };
                try
                {
                    _ = entry.ToJsonString();
                }
                catch (ArgumentException e)
                {
                    Debug.LogError($"The preference \"{key}\" cannot be saved ({e.Message}); it is left out of {FileName}.");
                    continue;
                }
                root[key] = entry;
            }
            var path = FilePath;
            var temp = path + ".tmp";
            try
            {
                File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                File.Move(temp, path, overwrite: true);
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Could not save the preferences to {path}: {e.Message}");
            }
        }
    }

    private Dictionary<string, object> Load()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root) throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"the entry \"{key}\" is not a typed value");
                var (kind, value) = entry.First();
                result[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => value!.GetValue<float>(),
                    "string" => value!.GetValue<string>(),
                    _ => throw new JsonException($"the entry \"{key}\" has the unknown kind \"{kind}\""),
                };
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwriting it on the next save.
            var kept = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".bad";
            string fate;
            try
            {
                File.Move(path, kept, overwrite: true);
                fate = $"it was kept as {kept}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                fate = $"it could not be set aside ({moveError.Message})";
            }
            Debug.LogError($"The preferences file {path} could not be read ({e.Message}); {fate} and the preferences start empty.");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }
}

/// <summary>Persistent preferences: ints, floats and strings by key, surviving restarts.</summary>
public static class PlayerPrefs
{
    /// <summary>The Prefs state of the current engine context, which every member here reads.</summary>
    private static PrefsStore State => EngineContext.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => State.TryGet<int>(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => State.TryGet<float>(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => State.TryGet<string>(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => State.Set(key, value);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="value"/> is not a finite number.</exception>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"SetFloat: the preference \"{key}\" takes a finite number.");
        State.Set(key, value);
    }

    public static void SetString(string key, string value) => State.Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static bool HasKey(string key) => State.Has(key);

    public static void DeleteKey(string key) => State.Delete(key);

    public static void DeleteAll() => State.DeleteAll();

    /// <summary>Writes the preferences to disk now.</summary>
    public static void Save() => State.Save();
}
