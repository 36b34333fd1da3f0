using System.Text.Json;
using System.Text.RegularExpressions;
using Client.Common;
using Client.Native;
using Client.UI.Controls;
using Client.UI.Core;
using Client.Update;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// The player's language, the supported languages and the per-language label tables of panels: a panel loaded
/// from the packages gets its label texts from the table of the player's language. Its state is kept per engine.
/// </summary>
[ScriptClass]
public static partial class LanguageManager
{
    private sealed class State
    {
        public List<string> supportedLanguages = [];
        public readonly Dictionary<string, LanguageLabelTable> labelTables = new(StringComparer.Ordinal);
    }

    private static readonly ContextLocal<State> state = new(() => new State());

    private static State S => state.Value;

    /// <summary>The language chosen when the system language is not supported.</summary>
    public static string sDefaultLanguage => HostTextTable.DefaultLanguage;

    /// <summary>The supported languages as the first choice of the player language found them.</summary>
    public static IReadOnlyList<string> sSupportedLanguages => S.supportedLanguages;

    /// <summary>The player's language: the stored one, else (once per installation) the system's when supported, else the default.</summary>
    [ScriptMember]
    public static string GetPlayerLanguageShort()
    {
        if (PrefsStore.HasKey(PrefsKeyNames.Language)) return PrefsStore.GetString(PrefsKeyNames.Language, sDefaultLanguage);
        S.supportedLanguages = [.. GetSupportLanguage()];
        var system = GetSystemLanguageShort();
        var chosen = S.supportedLanguages.Contains(system, StringComparer.Ordinal) ? system : sDefaultLanguage;
        PrefsStore.SetString(PrefsKeyNames.Language, chosen);
        return chosen;
    }

    [ScriptMember]
    public static string GetSystemLanguageShort() => FindLanguageShort(SDKUtils.GetSystemLanguage());

    /// <summary>The platform's language code, with the two codes the table names differently mapped.</summary>
    public static string FindLanguageShort(string language) =>
        HostTextTable.SystemLanguageMap.TryGetValue(language ?? "", out var mapped) ? mapped : language ?? "";

    /// <summary>The languages the app supports: its own list in the supported-language file, else the common one.</summary>
    [ScriptMember]
    public static string[] GetSupportLanguage()
    {
        // The channel data as loaded: asking for it here must not raise the missing-data dialog.
        var appKey = (AppData.LoadedChannelData?.AppName ?? "").Replace(HostTextTable.RemovedAppNameText, "", StringComparison.Ordinal).ToLowerInvariant();
        var lists = ReadSupportFile();
        if (lists is null) return [];
        if (appKey.Length > 0 && lists.TryGetValue(appKey, out var own)) return Split(own);
        return lists.TryGetValue(HostTextTable.CommonKey, out var common) ? Split(common) : [];
    }

    [ScriptMember]
    public static string[] GetCommonLanguage()
    {
        var lists = ReadSupportFile();
        return lists is not null && lists.TryGetValue(HostTextTable.CommonKey, out var common) ? Split(common) : [];
    }

    private static string[] Split(string? list) => list is null ? [] : list.Split(',');

    /// <summary>The file naming the supported languages; null (with a warning) when it is missing or not a JSON object of texts.</summary>
    public static string SupportFilePath =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, HostTextTable.SupportFilePattern, Util.GetLogDirectory(),
            AppConstants.AppShortName + HostTextTable.SupportFileSuffix);

    private static Dictionary<string, string?>? ReadSupportFile()
    {
        // The file is optional: its absence is one line, not a stack trace.
        if (!File.Exists(SupportFilePath))
        {
            Debug.LogWarning($"The languages file {SupportFilePath} is not there: no language list.");
            return null;
        }
        try
        {
            var text = File.ReadAllText(SupportFilePath);
            return JsonSerializer.Deserialize<Dictionary<string, string?>>(text) ?? throw new JsonException("The file holds null.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
        {
            Debug.LogWarning($"The languages file {SupportFilePath} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>The host text of a key; the fixed empty text when the table has none. The language and cache are not used.</summary>
    [ScriptMember]
    public static string GetCSLocalizableText(string language, string key, bool usedCache) =>
        HostTextTable.Texts.TryGetValue(key ?? "", out var text) ? text : HostTextTable.EmptyText;

    /// <summary>The label table of a language, read from its file in the packages (empty when the file is missing or broken).</summary>
    [ScriptMember]
    public static LanguageLabelTable? ReadLanguageLabelInfo(string language, bool usedCache)
    {
        var s = S;
        if (usedCache && s.labelTables.TryGetValue(language, out var cached)) return cached;
        s.labelTables.Remove(language);
        var file = string.Format(System.Globalization.CultureInfo.InvariantCulture, HostTextTable.LabelFilePattern, language.ToUpperInvariant());
        string[] lines = [];
        var manager = QorVersionManager.Instance;
        if (manager.Contains(file))
        {
            try
            {
                var text = manager.LoadTextAsset(file);
                lines = text.Split(HostTextTable.LineSeparator);
                if (lines.Length == 1) lines = text.Split(HostTextTable.ShortLineSeparator);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
            {
                // A file that does not load counts as missing: the panels keep their own texts.
                Debug.LogError($"The label file {file} does not load: {e.Message}");
            }
        }
        LanguageLabelTable table;
        try
        {
            table = new LanguageLabelTable(language, lines);
        }
        catch (InvalidDataException e)
        {
            // One broken file must not stop the panels of its language from opening: they keep their own texts.
            Debug.LogError($"The label file {file} is broken and is not used: {e.Message}");
            table = new LanguageLabelTable(language, []);
        }
        s.labelTables[language] = table;
        return table;
    }

    /// <summary>The label texts of a panel path in a language; empty when there are none.</summary>
    [ScriptMember]
    public static Dictionary<string, string> FindLableInfoByPath(string path, string language) =>
        ReadLanguageLabelInfo(language, true) is { } table ? table.GetLabels(path) : [];

    /// <summary>Sets the labels of a freshly loaded panel from the label table of the language and switches its per-language sprites.</summary>
    [ScriptMember]
    public static GameObject? ApplyLanguageToObject(string path, GameObject? go, string language)
    {
        if (go is null || !go) return go;
        var panelPath = AppNameKey.MapResourcePath(path ?? "");
        var extension = Path.GetExtension(panelPath);
        if (extension.Length > 0) panelPath = panelPath[..^extension.Length];
        var labels = FindLableInfoByPath(panelPath, language);
        if (labels.Count > 0)
        {
            var panelName = Path.GetFileNameWithoutExtension(panelPath.Split('/')[^1]);
            foreach (var label in go.GetComponentsInChildren<UILabel>(true))
            {
                var objectPath = UITools.GetSceneObjectPath(label.GameObject, false);
                int slash = objectPath.IndexOf('/', StringComparison.Ordinal);
                objectPath = slash < 0 ? panelName : panelName + objectPath[slash..];
                if (labels.TryGetValue(objectPath, out var text))
                    label.SetText(text.Replace(HostTextTable.LabelEscapeText, "\n", StringComparison.Ordinal));
            }
        }
        foreach (var sprite in go.GetComponentsInChildren<UISprite>(true))
            if (sprite.IsMulitLanguage()) sprite.ApplyLanguageSprite();
        return go;
    }
}

/// <summary>One language's label texts: per panel path, the text of each label path.</summary>
public sealed partial class LanguageLabelTable
{
    public readonly string language;
    public readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);

    /// <summary>An entry line: the label path, the separator, the text.</summary>
    public const string EntryPattern = @"^\s*(?<path>[^=]+?)\s*=\s*(?<text>.*?)\s*$";

    /// <summary>The pattern the entries of this table were matched with.</summary>
    public readonly string pattern = EntryPattern;

    [GeneratedRegex(EntryPattern)]
    private static partial Regex EntryRegex();

    /// <summary>Reads the sections of the lines; a repeated section name is a broken file (<see cref="InvalidDataException"/>).</summary>
    public LanguageLabelTable(string language, string[] lines)
    {
        this.language = language;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || !line.StartsWith(HostTextTable.SectionMarker, StringComparison.Ordinal)) continue;
            var name = line.Replace(HostTextTable.SectionMarker, "", StringComparison.Ordinal)
                .Replace(HostTextTable.SectionEnd, "", StringComparison.Ordinal).Trim();
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            int j = i + 1;
            for (; j < lines.Length; j++)
            {
                var entry = lines[j];
                if (entry.Length == 0 || !entry.Contains(HostTextTable.EntrySeparator, StringComparison.Ordinal)) break;
                var match = EntryRegex().Match(entry);
                if (match.Success) entries[match.Groups["path"].Value] = Unescape(match.Groups["text"].Value);
            }
            if (!tables.TryAdd(name, entries)) throw new InvalidDataException($"the section \"{name}\" is given twice");
            i = j - 1;
        }
    }

    private static string Unescape(string text)
    {
        try
        {
            return Regex.Unescape(text);
        }
        catch (ArgumentException)
        {
            return text;
        }
    }

    /// <summary>The labels of a panel path; a new empty map when the table has none.</summary>
    public Dictionary<string, string> GetLabels(string path) =>
        tables.TryGetValue(path, out var labels) ? labels : new Dictionary<string, string>(StringComparer.Ordinal);
}

/// <summary>Shows, of each group of per-language child objects, the one made for the stored language.</summary>
public sealed class MultiLanguageChildUtil : Behaviour
{
    [Serializable]
    public sealed class LanguageObjectList
    {
        public string lang = HostTextTable.EmptyText;
        public GameObject? targetObject;
    }

    [Serializable]
    public sealed class ObjectList
    {
        public string name = HostTextTable.EmptyText;
        public List<LanguageObjectList> langObjectData = [];
    }

    public List<ObjectList> listData = [];

    protected override void Start()
    {
        var language = PrefsStore.GetString(PrefsKeyNames.Language, LanguageManager.sDefaultLanguage);
        foreach (var group in listData)
        {
            foreach (var entry in group.langObjectData)
                if (entry.targetObject is { } target && target && target.ActiveSelf) target.SetActive(false);
            var match = group.langObjectData.FirstOrDefault(e => e.lang == language);
            if (match?.targetObject is { } shown && shown) shown.SetActive(true);
        }
    }

    /// <summary>Whether two groups share a name.</summary>
    public bool HasDuplicateNames() => listData.GroupBy(g => g.name, StringComparer.Ordinal).Any(g => g.Count() > 1);
}
