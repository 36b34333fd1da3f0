using System.Text.Json;
using Engine;

namespace Client.Games.Physics;

/// <summary>The stored texts of the billiards tuning scenes: sprite names, label texts, the tool folder and its files.</summary>
public static class BilliardToolTexts
{
    /// <summary>The force bar's sprite for a value up to 0.25, up to 0.5, up to 0.75 and above.</summary>
    public const string BarSprite1 = "plain";
    public const string BarSprite2 = "disc";
    public const string BarSprite3 = "smile";
    public const string BarSprite4 = "heart";

    /// <summary>The ghost-ball circle's icon.</summary>
    public const string HitIconSprite = "disc";

    /// <summary>The power label after a shot was fired.</summary>
    public const string PowerResetText = "0";

    /// <summary>The last folder of the data path that the tools' base folder replaces, and what replaces it.</summary>
    public const string DataPathPart = "persistent";
    public const string DataPathReplacement = "tuning";

    public const string ToolFolder = "billiards";
    public const string SettingsFile = "billiard-settings.json";
    public const string LayoutFile = "lucky-shot-layouts.json";

    /// <summary>What the lucky-shot scene's save id input shows after a reset.</summary>
    public const string DefaultSceneId = "1";

    /// <summary>The labels of the lucky-shot scene's warning line of a shot.</summary>
    public const string ShotLineStart = "Lucky shot: force ";
    public const string ShotLineDirection = ", direction ";
    public const string ShotLineBallDirection = ", ball direction ";
    public const string ShotLineTarget = ", target ball ";
}

/// <summary>
/// The files of the billiards tuning scenes. They lie in the tool folder under the base folder, which is the
/// app's persistent data folder with its last part replaced: a sibling of it inside the app's data root, never in
/// the install tree.
/// </summary>
public static class BilliardToolFiles
{
    private static readonly JsonSerializerOptions mapOptions = new() { WriteIndented = false };

    /// <summary>The base folder for a data path: the data path with its stored last part replaced.</summary>
    public static string BaseFolder(string dataPath)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        if (string.Equals(Path.GetFileName(full), BilliardToolTexts.DataPathPart, StringComparison.Ordinal) && Path.GetDirectoryName(full) is { } parent)
            return Path.Combine(parent, BilliardToolTexts.DataPathReplacement);
        return Path.Combine(full, BilliardToolTexts.DataPathReplacement);
    }

    /// <summary>The tool folder of the running app.</summary>
    public static string ToolFolder => Path.Combine(BaseFolder(Application.PersistentDataPath), BilliardToolTexts.ToolFolder);

    /// <summary>The path of a tool file; the name is one of the stored file names, never a folder.</summary>
    public static string PathOf(string fileName)
    {
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName)
            throw new ArgumentException("a tool file is named without a folder: " + fileName, nameof(fileName));
        return Path.Combine(ToolFolder, fileName);
    }

    /// <summary>The whole text of a tool file; the folder and an empty file are made when missing.</summary>
    public static string Read(string fileName)
    {
        string path = PathOf(fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
            File.WriteAllText(path, "");
        return File.ReadAllText(path);
    }

    /// <summary>Writes a tool file over; the folder is made when missing.</summary>
    public static void Write(string fileName, string text)
    {
        string path = PathOf(fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A text map of a file's text; none for an empty text.</summary>
    public static Dictionary<string, string>? DecodeMap(string text) =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(text, mapOptions);

    public static string EncodeMap(Dictionary<string, string> map) => JsonSerializer.Serialize(map, mapOptions);

    /// <summary>The value of a key in a text-map file, or the given default when the file has no map or no such key.</summary>
    public static string GetByFile(string fileName, string key, string delVal)
    {
        var map = DecodeMap(Read(fileName));
        return map is not null && map.TryGetValue(key, out var value) ? value : delVal;
    }

    /// <summary>Sets one key of a text-map file and writes the whole map over the file.</summary>
    public static void SaveToFile(string fileName, string key, string val)
    {
        var map = DecodeMap(Read(fileName)) ?? [];
        map[key] = val;
        Write(fileName, EncodeMap(map));
    }
}
