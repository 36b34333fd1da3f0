using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>
/// The key-value store over the engine's persistent preferences. Every key is stored behind one
/// fixed prefix; writes are durable once the engine saves its preferences.
/// </summary>
[ScriptClass]
public sealed class PrefsStore
{
    /// <summary>Put directly before every logical key.</summary>
    public const string KeyPrefix = "QorPoker_";

    [ScriptMember]
    public PrefsStore()
    {
    }

    [ScriptMember]
    public static int GetInt(string key) => PlayerPrefs.GetInt(KeyPrefix + key);

    [ScriptMember]
    public static int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(KeyPrefix + key, defaultValue);

    [ScriptMember]
    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(KeyPrefix + key, value);

    [ScriptMember]
    public static float GetFloat(string key) => PlayerPrefs.GetFloat(KeyPrefix + key);

    [ScriptMember]
    public static float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(KeyPrefix + key, defaultValue);

    [ScriptMember]
    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(KeyPrefix + key, value);

    [ScriptMember]
    public static string GetString(string key) => PlayerPrefs.GetString(KeyPrefix + key);

    [ScriptMember]
    public static string GetString(string key, string defaultValue) => PlayerPrefs.GetString(KeyPrefix + key, defaultValue);

    [ScriptMember]
    public static void SetString(string key, string value) => PlayerPrefs.SetString(KeyPrefix + key, value);

    [ScriptMember]
    public static bool HasKey(string key) => PlayerPrefs.HasKey(KeyPrefix + key);

    [ScriptMember]
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(KeyPrefix + key);

    /// <summary>Removes every preference of the app, with or without the prefix.</summary>
    [ScriptMember]
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    /// <summary>Writes the preferences to disk now.</summary>
    [ScriptMember]
    public static void Save() => PlayerPrefs.Save();
}
