using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>
/// Small JSON key-value files in the data folder, version comparison, URL escaping and an MD5 text
/// digest, shared by the host and the scripts.
/// </summary>
[ScriptClass]
public static class AppUtil
{
    /// <summary>The component used by <see cref="CompareVersion"/> where one version has fewer parts.</summary>
    private const string MissingVersionPart = "0";

    [ScriptMember]
    public static void SaveToFile(string fileName, string key, string val)
    {
        string path = ResolveDataFile(fileName);
        var map = ReadFile<Dictionary<string, string>>(path);
        map[key] = val;
        WriteFile(path, map);
    }

    [ScriptMember]
    public static string GetByFile(string fileName, string key, string delVal)
    {
        var map = ReadFile<Dictionary<string, string>>(ResolveDataFile(fileName));
        return map.GetValueOrDefault(key, delVal);
    }

    [ScriptMember]
    public static void DelByFile(string fileName, string key)
    {
        string path = ResolveDataFile(fileName);
        var map = ReadFile<Dictionary<string, string>>(path);
        map.Remove(key);
        WriteFile(path, map);
    }

    [ScriptMember]
    public static string GetPlayerInfo(string fileName, string id, string key, string delVal)
    {
        var players = ReadFile<Dictionary<string, Dictionary<string, string>>>(ResolveDataFile(fileName));
        return players.TryGetValue(id, out var info) ? info.GetValueOrDefault(key, delVal) : delVal;
    }

    [ScriptMember]
    public static void SavePlayerInfo(string fileName, string id, string key, string value)
    {
        string path = ResolveDataFile(fileName);
        var players = ReadFile<Dictionary<string, Dictionary<string, string>>>(path);
        if (!players.TryGetValue(id, out var info))
            players[id] = info = [];
        info[key] = value;
        WriteFile(path, players);
    }

    /// <summary>
    /// 1 when <paramref name="versionA"/> is newer, -1 when <paramref name="versionB"/> is newer, 0 when
    /// equal. Parts are compared as decimal integers; a part that is not one raises a
    /// <see cref="FormatException"/>.
    /// </summary>
    [ScriptMember]
    public static int CompareVersion(string versionA, string versionB)
    {
        string[] a = versionA.Split('.');
        string[] b = versionB.Split('.');
        int count = Math.Max(a.Length, b.Length);
        for (int i = 0; i < count; i++)
        {
            int partA = ParseVersionPart(i < a.Length ? a[i] : MissingVersionPart);
            int partB = ParseVersionPart(i < b.Length ? b[i] : MissingVersionPart);
            if (partA != partB)
                return partA > partB ? 1 : -1;
        }
        return 0;
    }

    [ScriptMember]
    public static string EscapeURL(string url) => WebRequest.EscapeURL(url);

    /// <summary>MD5 of the ASCII bytes of the input as 32 lower-case hexadecimal digits.</summary>
    [ScriptMember]
    public static string CreateMD5Hash(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    private static int ParseVersionPart(string part) =>
        int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// The full path of a caller's file name under the data folder. Names may hold sub-folders, but
    /// a name that resolves outside the data folder is refused.
    /// </summary>
    internal static string ResolveDataFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            throw new ArgumentException("A file name is required.", nameof(fileName));
        return ContainedPath.Resolve(Util.GetDataDirectory(), fileName)
            ?? throw new UnauthorizedAccessException($"The file name '{fileName}' leaves the data folder.");
    }

    private static T ReadFile<T>(string path) where T : new()
    {
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, []);
            return new T();
        }
        string text = File.ReadAllText(path);
        if (string.IsNullOrWhiteSpace(text))
            return new T();
        return JsonSerializer.Deserialize<T>(text) ?? new T();
    }

    private static void WriteFile<T>(string path, T value) => File.WriteAllText(path, JsonSerializer.Serialize(value));
}
