using System.Globalization;
using System.Text;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// The toolkit's key-to-text table: a CSV with one column per language, or a key = value text for one language.
/// The current language is kept in the engine's preferences; a change of language or data tells the listeners
/// and broadcasts <see cref="LocalizeMessage"/> through the UI roots, so that every localized widget refreshes.
/// Its state is kept once per engine.
/// </summary>
[ScriptClass]
public static class Localization
{
    public delegate byte[]? LoadFunction(string path);

    public delegate void OnLocalizeNotification();

    /// <summary>The preference that remembers the language.</summary>
    public const string LanguagePreferenceKey = "Language";

    /// <summary>The language used while the preference is absent.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>The name of the multi-language data file.</summary>
    public const string CsvFileName = "Localization";

    /// <summary>The content folder the engine's text resources of the table are read from.</summary>
    public const string ResourceFolder = "localization/";

    /// <summary>Appended to a key for its variant in the Touch scheme.</summary>
    public const string TouchSuffix = " Mobile";

    /// <summary>Appended to a key for its variant in the Controller scheme.</summary>
    public const string ControllerSuffix = " Controller";

    /// <summary>The message every localized widget receives when the language or the data change.</summary>
    public const string LocalizeMessage = "OnLocalize";

    private static LocalizationState S => LocalizationState.Current;

    /// <summary>Replaces the engine's resource loading of the data files; null bytes mean the file is absent.</summary>
    public static LoadFunction? loadFunction { get => S.loadFunction; set => S.loadFunction = value; }

    /// <summary>Listeners of table and language changes.</summary>
    public static OnLocalizeNotification? onLocalize { get => S.onLocalize; set => S.onLocalize = value; }

    /// <summary>A table was loaded or set.</summary>
    public static bool localizationHasBeenSet => S.tableLoaded;

    [ScriptMember]
    public static string? currentLanguage
    {
        get
        {
            var s = S;
            if (string.IsNullOrEmpty(s.currentLanguage))
            {
                s.currentLanguage = PlayerPrefs.GetString(LanguagePreferenceKey, DefaultLanguage);
                ApplyLanguage(s.currentLanguage);
            }
            return s.currentLanguage;
        }
        set
        {
            var s = S;
            if (s.currentLanguage == value) return;
            s.currentLanguage = value;
            ApplyLanguage(value);
        }
    }

    /// <summary>The multi-language table: key → one text per language, in the order of <see cref="knownLanguages"/>.</summary>
    public static Dictionary<string, string[]>? dictionary
    {
        get
        {
            EnsureLoaded();
            return S.multi;
        }
        set
        {
            var s = S;
            s.multi = value ?? [];
            s.tableLoaded = value is not null;
        }
    }

    /// <summary>The language names, in the CSV's column order.</summary>
    [ScriptMember]
    public static string[]? knownLanguages
    {
        get
        {
            EnsureLoaded();
            return S.languageNames;
        }
    }

    /// <summary>The column of the current language; −1 when it is not known.</summary>
    public static int languageIndex => S.languageIndex;

    /// <summary>Whether the single-language table holds entries.</summary>
    public static int singleLanguageCount => S.single.Count;

    private static void EnsureLoaded()
    {
        if (!S.tableLoaded) LoadLanguageData(PlayerPrefs.GetString(LanguagePreferenceKey, DefaultLanguage), false);
    }

    // ----- data files -----

    /// <summary>The bytes of a named data file: from the load function when set, else the engine's text resource.</summary>
    private static byte[]? LoadData(string name)
    {
        if (S.loadFunction is { } load) return load(name);
        return Resources.Load<TextAsset>(ResourceFolder + name)?.Bytes;
    }

    private static bool LoadLanguageData(string? language, bool merge)
    {
        var s = S;
        if (!s.tableLoaded)
        {
            var bytes = LoadData(CsvFileName);
            s.tableLoaded = true;
            if (LoadCsv(bytes, merge)) return true;
        }
        if (string.IsNullOrEmpty(language)) language = s.currentLanguage;
        if (string.IsNullOrEmpty(language)) return false;
        var data = LoadData(language);
        if (data is null) return false;
        Set(language, data);
        return true;
    }

    private static bool ApplyLanguage(string? language)
    {
        var s = S;
        if (!string.IsNullOrEmpty(language))
        {
            if (s.multi.Count == 0 && !LoadLanguageData(language, false)) return false;
            if (SelectLanguage(language)) return true;
        }
        if (s.single.Count > 0) return true;
        s.multi.Clear();
        s.single.Clear();
        if (string.IsNullOrEmpty(language)) PlayerPrefs.DeleteKey(LanguagePreferenceKey);
        return false;
    }

    /// <summary>Makes a language of the multi-language table current; false when the table does not hold it.</summary>
    [ScriptMember]
    public static bool SelectLanguage(string? language)
    {
        var s = S;
        s.languageIndex = -1;
        if (s.multi.Count == 0 || s.languageNames is not { } names || language is null) return false;
        int i = Array.IndexOf(names, language);
        if (i < 0) return false;
        s.single.Clear();
        s.languageIndex = i;
        s.currentLanguage = language;
        PlayerPrefs.SetString(LanguagePreferenceKey, language);
        Notify();
        return true;
    }

    private static void Notify()
    {
        S.onLocalize?.Invoke();
        UIRoot.Broadcast(LocalizeMessage);
    }

    /// <summary>Reads the data file again, merging it into the table, and tells every listener.</summary>
    [ScriptMember]
    public static bool ReloadTable()
    {
        var s = S;
        s.tableLoaded = false;
        if (!LoadLanguageData(s.currentLanguage, true)) return false;
        Notify();
        return true;
    }

    [ScriptMember]
    public static bool HasLanguage(string language) => S.languageNames is { } names && Array.IndexOf(names, language) >= 0;

    [ScriptMember]
    public static bool IsActive() => true;

    // ----- the single-language form -----

    /// <summary>Makes a key = value text the table of one language.</summary>
    public static void Set(string languageName, byte[] bytes) => Set(languageName, new TextByteReader(bytes).ReadKeyValueTable());

    /// <summary>Makes a map the table of one language, which becomes current.</summary>
    public static void Set(string languageName, Dictionary<string, string> map)
    {
        var s = S;
        s.currentLanguage = languageName;
        PlayerPrefs.SetString(LanguagePreferenceKey, languageName);
        s.single = map;
        s.tableLoaded = true;
        s.languageIndex = -1;
        s.languageNames = [languageName];
        Notify();
    }

    /// <summary>The text asset's key = value text becomes the table of the language the asset is named after.</summary>
    public static void LoadFromAsset(TextAsset asset) => Set(asset.Name, new TextByteReader(asset.Bytes).ReadKeyValueTable());

    /// <summary>Writes one text into the single-language table.</summary>
    [ScriptMember]
    public static void Set(string key, string text) => S.single[key] = text;

    /// <summary>Writes one text of a language into the multi-language table, adding the language when it is new.</summary>
    [ScriptMember]
    public static void Set(string language, string key, string text)
    {
        var s = S;
        var names = knownLanguages;
        if (names is null)
        {
            names = [language];
            s.languageNames = names;
        }
        int i = Array.IndexOf(names, language);
        if (i >= 0)
        {
            if (!s.multi.TryGetValue(key, out var texts))
            {
                texts = NewTexts(names.Length);
                texts[0] = text;
                s.multi[key] = texts;
            }
            if (i < texts.Length) texts[i] = text;
            return;
        }
        AddLanguageColumn(language);
        names = s.languageNames!;
        if (!s.multi.TryGetValue(key, out var row))
        {
            row = NewTexts(names.Length);
            row[0] = text;
            s.multi[key] = row;
        }
        row[^1] = text;
    }

    /// <summary>Appends a language; every key gets a slot for it holding the key's first text.</summary>
    private static void AddLanguageColumn(string language)
    {
        var s = S;
        var names = s.languageNames ?? [];
        s.languageNames = [.. names, language];
        foreach (var key in s.multi.Keys.ToArray())
        {
            var old = s.multi[key];
            var grown = new string[old.Length + 1];
            Array.Copy(old, grown, old.Length);
            grown[^1] = old.Length > 0 ? old[0] : "";
            s.multi[key] = grown;
        }
    }

    private static string[] NewTexts(int count)
    {
        var texts = new string[count];
        Array.Fill(texts, "");
        return texts;
    }

    // ----- overrides -----

    /// <summary>A text that wins over both tables; an empty text removes it.</summary>
    [ScriptMember]
    public static void SetOverride(string key, string? text)
    {
        if (string.IsNullOrEmpty(text)) S.overrides.Remove(key);
        else S.overrides[key] = text;
    }

    [ScriptMember]
    public static void ClearOverrides() => S.overrides.Clear();

    // ----- the multi-language form -----

    public static bool LoadCsv(TextAsset? asset, bool merge = false) => LoadCsv(asset?.Bytes, merge);

    /// <summary>
    /// The most languages a table holds: every key keeps one text per language, so the languages times the keys
    /// bound the table's size. Far more than the app ships.
    /// </summary>
    public const int MaxLanguages = 64;

    /// <summary>The most keys one CSV file adds to the table.</summary>
    public const int MaxKeys = 100_000;

    /// <summary>Reads a CSV: a header of the key column's title and the language names, then one row per key.</summary>
    public static bool LoadCsv(byte[]? bytes, bool merge = false)
    {
        if (bytes is null) return false;
        var s = S;
        var reader = new TextByteReader(bytes);
        var header = reader.ReadCsvRow();
        if (header is null || header.size < 2) return false;
        if (header.size - 1 > MaxLanguages)
        {
            Debug.LogError($"Localization: the header names {header.size - 1} languages, more than the {MaxLanguages} a table holds");
            return false;
        }
        var fileLanguages = new string[header.size - 1];
        for (int i = 1; i < header.size; i++) fileLanguages[i - 1] = header.buffer![i];
        // A file that is refused leaves the loaded table as it was: everything is checked before it changes.
        if (HasRepeat(fileLanguages) is { } repeatedInFile)
        {
            Debug.LogError($"Localization: the language \"{repeatedInFile}\" is named twice in the header");
            return false;
        }
        int keys = 0;
        var counter = new TextByteReader(bytes);
        counter.ReadCsvRow();
        for (var row = counter.ReadCsvRow(); row is not null && row.size > 0; row = counter.ReadCsvRow())
            if (!string.IsNullOrEmpty(row.buffer![0]) && ++keys > MaxKeys)
            {
                Debug.LogError($"Localization: the file holds more than the {MaxKeys} keys a table holds");
                return false;
            }

        if (string.IsNullOrEmpty(s.currentLanguage)) s.tableLoaded = false;
        bool replace = !s.tableLoaded || (!merge && !s.notifying) || s.languageNames is null || s.languageNames.Length == 0;
        if (!replace && s.languageNames!.Length + fileLanguages.Count(l => Array.IndexOf(s.languageNames, l) < 0) > MaxLanguages)
        {
            Debug.LogError($"Localization: merged, the table would hold more than the {MaxLanguages} languages it may");
            return false;
        }
        if (replace)
        {
            s.multi.Clear();
            s.languageNames = fileLanguages;
            if (!s.tableLoaded)
            {
                s.currentLanguage = PlayerPrefs.GetString(LanguagePreferenceKey, fileLanguages[0]);
                s.tableLoaded = true;
            }
            int index = s.currentLanguage is null ? -1 : Array.IndexOf(fileLanguages, s.currentLanguage);
            if (index >= 0) s.languageIndex = index;
        }
        else
        {
            foreach (var language in fileLanguages)
                if (Array.IndexOf(s.languageNames!, language) < 0) AddLanguageColumn(language);
        }

        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = s.languageNames!;
        if ((HasRepeat(fileLanguages) ?? HasRepeat(names)) is { } repeated)
        {
            Debug.LogError($"Localization: the language \"{repeated}\" is named twice in the header");
            return false;
        }
        for (int i = 0; i < names.Length; i++) columns[names[i]] = i;

        for (var row = reader.ReadCsvRow(); row is not null && row.size > 0; row = reader.ReadCsvRow())
        {
            if (string.IsNullOrEmpty(row.buffer![0])) continue;
            AddCsvRow(row, replace ? null : fileLanguages, columns);
        }

        if (!s.notifying && s.onLocalize is { } listeners)
        {
            s.notifying = true;
            s.onLocalize = null;
            try
            {
                listeners();
            }
            finally
            {
                s.onLocalize = listeners + s.onLocalize;
                s.notifying = false;
            }
        }
        if (merge) Notify();
        return true;
    }

    private static string? HasRepeat(string[] names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
            if (!seen.Add(n)) return n;
        return null;
    }

    private static void AddCsvRow(BufferList<string> row, string[]? fileLanguages, Dictionary<string, int> columns)
    {
        if (row.size < 2) return;
        var key = row.buffer![0];
        if (string.IsNullOrEmpty(key)) return;
        var s = S;
        try
        {
            int count = s.languageNames!.Length;
            if (fileLanguages is null)
            {
                var texts = NewTexts(count);
                for (int j = 0; j < count && j + 1 < row.size; j++) texts[j] = row.buffer[j + 1];
                if (s.multi.ContainsKey(key)) Debug.LogWarning($"Localization: the key \"{key}\" is given more than once");
                s.multi[key] = texts;
                return;
            }
            if (!s.multi.TryGetValue(key, out var existing) || existing.Length < count)
            {
                var grown = NewTexts(count);
                if (existing is not null) Array.Copy(existing, grown, existing.Length);
                existing = grown;
            }
            for (int k = 0; k < fileLanguages.Length && k + 1 < row.size; k++)
                existing[columns[fileLanguages[k]]] = row.buffer[k + 1];
            s.multi[key] = existing;
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            Debug.LogError($"Localization: the key \"{key}\" could not be added: {e.Message}");
        }
    }

    // ----- lookups -----

    /// <summary>The text of a key in the current language; the key itself when nothing holds it.</summary>
    [ScriptMember]
    public static string? Get(string? key) => Get(key, true);

    /// <summary>The text of a key; <paramref name="warnIfMissing"/> changes nothing.</summary>
    public static string? Get(string? key, bool warnIfMissing)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!PrepareLookup()) return null;
        var s = S;
        if (SchemeSuffix() is { } suffix)
        {
            var variant = key + suffix;
            if (s.overrides.TryGetValue(variant, out var o)) return o;
            if (s.languageIndex != -1 && s.multi.TryGetValue(variant, out var vs) && s.languageIndex < vs.Length) return vs[s.languageIndex];
            if (s.single.TryGetValue(variant, out var v)) return v;
        }
        if (s.overrides.TryGetValue(key, out var over)) return over;
        if (s.languageIndex != -1 && s.multi.TryGetValue(key, out var texts) && texts.Length > 0)
        {
            if (s.languageIndex < texts.Length && !string.IsNullOrEmpty(texts[s.languageIndex])) return texts[s.languageIndex];
            return texts[0];
        }
        if (s.single.TryGetValue(key, out var text)) return text;
        return key;
    }

    /// <summary>Loads the table when needed and finds the language's column; false when no language is known.</summary>
    private static bool PrepareLookup()
    {
        var s = S;
        if (!s.tableLoaded) LoadLanguageData(PlayerPrefs.GetString(LanguagePreferenceKey, DefaultLanguage), false);
        if (s.languageNames is not { Length: > 0 } names)
        {
            Debug.LogError("Localization: no language is loaded");
            return false;
        }
        var language = currentLanguage;
        if (s.languageIndex == -1)
        {
            s.languageIndex = language is null ? -1 : Array.IndexOf(names, language);
            if (s.languageIndex == -1)
            {
                s.languageIndex = 0;
                s.currentLanguage = names[0];
                Debug.LogWarning($"Localization: the language \"{language}\" is not in the table; using \"{names[0]}\"");
            }
        }
        return true;
    }

    /// <summary>The key suffix of the event cameras' control scheme: touch (1) or controller (2); none for the mouse.</summary>
    private static string? SchemeSuffix() => TarnSeams.controlScheme() switch
    {
        1 => TouchSuffix,
        2 => ControllerSuffix,
        _ => null,
    };

    [ScriptMember]
    public static string? Translate(string? key) => Get(key, true);

    /// <summary>Whether a text exists for the key, looked up as <see cref="Get(string?)"/> does.</summary>
    [ScriptMember]
    public static bool Has(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (!PrepareLookup()) return false;
        var s = S;
        if (SchemeSuffix() is { } suffix)
        {
            var variant = key + suffix;
            if (s.overrides.ContainsKey(variant)) return true;
            if (s.languageIndex != -1 && s.multi.TryGetValue(variant, out var vs) && s.languageIndex < vs.Length) return true;
            if (s.single.ContainsKey(variant)) return true;
        }
        if (s.overrides.ContainsKey(key)) return true;
        if (s.languageIndex != -1 && s.multi.ContainsKey(key)) return true;
        return s.single.ContainsKey(key);
    }

    /// <summary>Whether either table holds the key or its touch variant; overrides are not looked at.</summary>
    [ScriptMember]
    public static bool Exists(string key)
    {
        var s = S;
        if (!s.tableLoaded) currentLanguage = PlayerPrefs.GetString(LanguagePreferenceKey, DefaultLanguage);
        var touch = key + TouchSuffix;
        return s.multi.ContainsKey(touch) || s.single.ContainsKey(touch) || s.multi.ContainsKey(key) || s.single.ContainsKey(key);
    }

    /// <summary>The key's text as a composite format with the values; the key itself when formatting fails.</summary>
    public static string Format(string key, object? a) => FormatCore(key, [a], false);

    public static string Format(string key, object? a, object? b) => FormatCore(key, [a, b], false);

    public static string Format(string key, object? a, object? b, object? c) => FormatCore(key, [a, b, c], false);

    [ScriptMember]
    public static string Format(string key, params object?[] values) => FormatCore(key, values, true);

    private static string FormatCore(string key, object?[] values, bool array)
    {
        var format = Get(key, false);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format ?? throw new FormatException("no text"), values);
        }
        catch (FormatException e)
        {
            Debug.LogError(array
                ? $"Localization: the text of \"{key}\" does not format with {values.Length} values: {e.Message}"
                : $"Localization: the text of \"{key}\" does not format: {e.Message}");
            return key;
        }
    }
}

/// <summary>The table's state, once per engine.</summary>
internal sealed class LocalizationState
{
    private static readonly ContextLocal<LocalizationState> state = new(() => new LocalizationState());

    public static LocalizationState Current => state.Value;

    public Localization.LoadFunction? loadFunction;
    public Localization.OnLocalizeNotification? onLocalize;
    public bool tableLoaded;
    public string[]? languageNames;
    public Dictionary<string, string> single = new(StringComparer.Ordinal);
    public Dictionary<string, string[]> multi = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);
    public int languageIndex = -1;
    public string? currentLanguage;
    public bool notifying;
    public readonly BufferList<string> rowFields = new();
}

/// <summary>Reads lines, key = value texts and CSV rows out of a file's UTF-8 bytes.</summary>
public sealed class TextByteReader
{
    /// <summary>Lines starting with this are comments in a key = value text.</summary>
    public const string CommentPrefix = "//";

    /// <summary>Written in place of a line break inside one line of data.</summary>
    public const string EscapeText = "\\n";

    /// <summary>What <see cref="EscapeText"/> stands for.</summary>
    public const string EscapeReplacement = "\n";

    /// <summary>The field added when a CSV row ends at a separator.</summary>
    public const string ExtraFieldText = "";

    private readonly byte[] mBytes;
    private int mReadPos;

    public TextByteReader(byte[] bytes) => mBytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public bool canRead => mReadPos < mBytes.Length;

    /// <summary>The reader of a whole file; null when it cannot be opened.</summary>
    public static TextByteReader? OpenFile(string path)
    {
        try
        {
            return new TextByteReader(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public string? ReadTextLine() => ReadTextLine(true);

    /// <summary>The next line, up to a carriage return or a line feed; null at the end of the data.</summary>
    public string? ReadTextLine(bool skipBlank)
    {
        if (skipBlank)
            while (mReadPos < mBytes.Length && mBytes[mReadPos] < 32) mReadPos++;
        if (mReadPos >= mBytes.Length) return null;
        int start = mReadPos;
        while (mReadPos < mBytes.Length && mBytes[mReadPos] != '\r' && mBytes[mReadPos] != '\n') mReadPos++;
        var line = Encoding.UTF8.GetString(mBytes, start, mReadPos - start);
        if (mReadPos < mBytes.Length) mReadPos++;
        return line;
    }

    /// <summary>The next line of a field running over several lines; a carriage return and line feed end one line.</summary>
    private string? ReadContinuationLine()
    {
        if (mReadPos >= mBytes.Length) return null;
        bool afterReturn = mReadPos > 0 && mBytes[mReadPos - 1] == '\r';
        if (afterReturn && mBytes[mReadPos] == '\n') mReadPos++;
        if (mReadPos >= mBytes.Length) return null;
        return ReadTextLine(false);
    }

    /// <summary>
    /// The key = value pairs of the text: comments, lines without "=" and lines with nothing on either side of it
    /// are skipped; key and value are trimmed; later lines win.
    /// </summary>
    public Dictionary<string, string> ReadKeyValueTable()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var line = ReadTextLine(true); line is not null; line = ReadTextLine(true))
        {
            if (line.StartsWith(CommentPrefix, StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0 || eq == line.Length - 1) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (key.Length == 0 || value.Length == 0) continue;
            table[key] = value.Replace(EscapeText, EscapeReplacement, StringComparison.Ordinal);
        }
        return table;
    }

    /// <summary>
    /// The fields of the next CSV row, or null at the end. The list is shared: the next read overwrites it.
    /// </summary>
    public BufferList<string>? ReadCsvRow()
    {
        var fields = LocalizationState.Current.rowFields;
        fields.Clear();
        var line = ReadTextLine(true);
        if (line is null) return null;
        line = Unescape(line);
        int i = 0;
        var field = new StringBuilder();
        while (true)
        {
            if (i < line.Length && line[i] == '"')
            {
                field.Clear();
                i++;
                bool closed = false;
                while (!closed)
                {
                    if (i >= line.Length)
                    {
                        var next = ReadContinuationLine();
                        if (next is null) break;
                        field.Append(EscapeReplacement);
                        line = Unescape(next);
                        i = 0;
                        continue;
                    }
                    char c = line[i];
                    if (c == '"')
                    {
                        if (i + 1 < line.Length && line[i + 1] == '"')
                        {
                            field.Append('"');
                            i += 2;
                            continue;
                        }
                        i++;
                        closed = true;
                        continue;
                    }
                    field.Append(c);
                    i++;
                }
                // Anything between the closing quote and the next separator stays with the field.
                int sep = i < line.Length ? line.IndexOf(',', i) : -1;
                if (sep < 0)
                {
                    if (i < line.Length) field.Append(line, i, line.Length - i);
                    fields.Add(field.ToString());
                    return fields;
                }
                field.Append(line, i, sep - i);
                fields.Add(field.ToString());
                i = sep + 1;
            }
            else
            {
                int comma = line.IndexOf(',', i);
                if (comma < 0)
                {
                    fields.Add(line[i..]);
                    return fields;
                }
                fields.Add(line[i..comma]);
                i = comma + 1;
            }
            if (i >= line.Length)
            {
                fields.Add(ExtraFieldText);
                return fields;
            }
        }
    }

    private static string Unescape(string line) => line.Replace(EscapeText, EscapeReplacement, StringComparison.Ordinal);
}
