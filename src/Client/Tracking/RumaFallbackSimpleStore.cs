using System.Collections;
using System.Globalization;
using System.Text;

namespace Qor_Dorn_SDK;

/// <summary>The fallback store's record: every member is a text, null when absent.</summary>
public class BasicStoreData
{
    public string? sessionId;
    public string? eventTime;
    public string? lastKnownUid;
    public string? tempUidJson;
}

/// <summary>
/// A JSON file with the SDK's few scalar settings (session, last known user id, temporary
/// anonymous id pair) for when the database cannot be used. Never raises: file failures are
/// logged as warnings and reads answer null or false.
/// </summary>
public static class RumaFallbackSimpleStore
{
    public const string StoreFileName = "ruma_sdk_basic_store.json";

    private const string SessionIdKey = "sessionId";
    private const string EventTimeKey = "eventTime";
    private const string LastKnownUidKey = "lastKnownUid";
    private const string TempUidJsonKey = "tempUidJson";

    private static readonly object s_ioLock = new();
    private static readonly UTF8Encoding fileEncoding = new(encoderShouldEmitUTF8Identifier: true);
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string StorePath => Path.Combine(RumaPaths.PersistentDataPath, StoreFileName);

    public static BasicStoreData? Load()
    {
        lock (s_ioLock)
        {
            try
            {
                var path = StorePath;
                if (!File.Exists(path)) return null;
                if (!TryReadUtf8(File.ReadAllBytes(path), out var text))
                {
                    RumaSdkLog.Warn("Ruma fallback store: the store file is not UTF-8 text; its values are not read");
                    return null;
                }
                if (string.IsNullOrWhiteSpace(text)) return null;
                if (!RumaJsonParser.TryDeserialize(text, out var map, RumaJsonParser.UnlimitedDepth))
                {
                    RumaSdkLog.Warn("Ruma fallback store: the store file is not a JSON object; its values are not read");
                    return null;
                }
                return new BasicStoreData
                {
                    sessionId = TextOf(map, SessionIdKey),
                    eventTime = TextOf(map, EventTimeKey),
                    lastKnownUid = TextOf(map, LastKnownUidKey),
                    tempUidJson = TextOf(map, TempUidJsonKey),
                };
            }
            catch (Exception e)
            {
                RumaSdkLog.Warn("Ruma fallback store: cannot read the store file: " + e.Message);
                return null;
            }
        }
    }

    public static BasicStoreData LoadOrCreate() => Load() ?? new BasicStoreData();

    /// <summary>Writes the record's non-empty members, replacing the file.</summary>
    public static void Save(BasicStoreData? data)
    {
        if (data == null) return;
        var map = new Dictionary<string, object?>(4, StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(data.sessionId)) map[SessionIdKey] = data.sessionId;
        if (!string.IsNullOrEmpty(data.eventTime)) map[EventTimeKey] = data.eventTime;
        if (!string.IsNullOrEmpty(data.lastKnownUid)) map[LastKnownUidKey] = data.lastKnownUid;
        if (!string.IsNullOrEmpty(data.tempUidJson)) map[TempUidJsonKey] = data.tempUidJson;
        var json = RumaJsonParser.SerializeDictionary(map);
        lock (s_ioLock)
        {
            try
            {
                var path = StorePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Written beside and moved over, so that an interrupted write never leaves half a file.
                var temporary = path + ".tmp";
                File.WriteAllText(temporary, json, fileEncoding);
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e)
            {
                RumaSdkLog.Warn("Ruma fallback store: cannot write the store file: " + e.Message);
            }
        }
    }

    public static bool TryGetLastKnownUid(out long uid)
    {
        var text = Load()?.lastKnownUid;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uid) && uid != 0) return true;
        uid = 0;
        return false;
    }

    public static void SetLastKnownUid(long uid)
    {
        if (uid == 0) return;
        var data = LoadOrCreate();
        data.lastKnownUid = uid.ToString(CultureInfo.InvariantCulture);
        Save(data);
    }

    public static void ClearLastKnownUid()
    {
        var data = Load();
        if (data == null) return;
        data.lastKnownUid = null;
        Save(data);
    }

    public static bool TryGetSession(out string? sessionId, out long eventTime)
    {
        var data = Load();
        if (data != null && !string.IsNullOrEmpty(data.sessionId) && !string.IsNullOrEmpty(data.eventTime)
            && long.TryParse(data.eventTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out eventTime))
        {
            sessionId = data.sessionId;
            return true;
        }
        sessionId = null;
        eventTime = 0;
        return false;
    }

    public static void SetSession(string? sessionId, long eventTime)
    {
        var data = LoadOrCreate();
        data.sessionId = sessionId ?? "";
        data.eventTime = eventTime.ToString(CultureInfo.InvariantCulture);
        Save(data);
    }

    public static void ClearSession()
    {
        var data = Load();
        if (data == null) return;
        data.sessionId = null;
        data.eventTime = null;
        Save(data);
    }

    public static bool TryLoadTempUidDictionary(out Dictionary<string, object?> dict)
    {
        var text = Load()?.tempUidJson;
        if (!string.IsNullOrEmpty(text) && RumaJsonParser.TryDeserialize(text, out dict, RumaJsonParser.UnlimitedDepth)) return true;
        dict = [];
        return false;
    }

    public static void SetTempUidPair(long anonymousId, string? uidSalt)
    {
        if (anonymousId == 0 || string.IsNullOrEmpty(uidSalt)) return;
        var data = LoadOrCreate();
        data.tempUidJson = RumaJsonParser.SerializeDictionary(new Dictionary<string, object?>
        {
            [RumaTrackingCache.TempUidJsonKeyTempNumeric] = anonymousId.ToString(CultureInfo.InvariantCulture),
            [RumaTrackingCache.TempUidJsonKeySalt] = uidSalt,
        });
        Save(data);
    }

    public static void ClearTempUid()
    {
        var data = Load();
        if (data == null) return;
        data.tempUidJson = null;
        Save(data);
    }

    public static void ClearAll()
    {
        lock (s_ioLock)
        {
            try
            {
                if (File.Exists(StorePath)) File.Delete(StorePath);
            }
            catch (Exception e)
            {
                RumaSdkLog.Warn("Ruma fallback store: cannot delete the store file: " + e.Message);
            }
        }
    }

    /// <summary>Takes the session, event time and last known uid of a key-value snapshot; one save at the end.</summary>
    public static void ApplyDictionarySnapshot(IReadOnlyDictionary<SimpleDataType, object?>? dictionary, bool deletePersistedSessionIdRow)
    {
        if (dictionary == null || dictionary.Count == 0) return;
        var data = LoadOrCreate();
        if (deletePersistedSessionIdRow)
        {
            data.sessionId = null;
            data.eventTime = null;
        }
        foreach (var (key, value) in dictionary)
        {
            var text = TextForm(value) ?? "";
            if (text.Length == 0) continue;
            switch (key)
            {
                case SimpleDataType.SessionID: data.sessionId = text; break;
                case SimpleDataType.EventTime: data.eventTime = text; break;
                case SimpleDataType.LastKnownUid: data.lastKnownUid = text; break;
            }
        }
        Save(data);
    }

    /// <summary>The file's text when its bytes are valid UTF-8 (a leading byte-order mark skipped); other encodings are refused.</summary>
    private static bool TryReadUtf8(byte[] bytes, out string text)
    {
        var content = bytes.AsSpan();
        if (content.StartsWith(fileEncoding.Preamble)) content = content[fileEncoding.Preamble.Length..];
        try
        {
            text = strictUtf8.GetString(content);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    private static string? TextOf(Dictionary<string, object?> map, string key) => map.TryGetValue(key, out var value) ? TextForm(value) : null;

    /// <summary>A value's text: texts as they are, containers as JSON, everything else in the invariant culture.</summary>
    private static string? TextForm(object? value) => value switch
    {
        null => null,
        string text => text,
        IDictionary<string, object?> or IList => SerializeValue(value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    private static string SerializeValue(object value)
    {
        var sb = new StringBuilder();
        RumaJsonParser.SerializeValue(value, sb);
        return sb.ToString();
    }
}
