using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>
/// Who the events belong to and the user properties they carry: the registered or anonymous user
/// id, the hooks through which the cache restores a stored identity, the unregister, the user
/// properties merged piece by piece and their post to the report endpoint after an accepted batch.
/// </summary>
public sealed partial class RumaTracking
{
    /// <summary>The query parameter that marks a post of user properties; followed by the flag value.</summary>
    public const string UserPropertiesFlagParameter = "user_properties=";

    /// <summary>The user-id query parameter, with its separator; followed by the id.</summary>
    public const string UserPropertiesUserIdParameter = "&user_id=";

    public const int UserPropertiesPostTimeoutSeconds = 10;

    private const string UserPropertiesSizeContext = "user-properties post";
    private const int SetLogMaxChars = 1024;
    private const int PostLogMaxChars = 768;

    /// <summary>1 while the user properties still have to be posted; changed only atomically.</summary>
    private int _hasNewUserPropertiesFlag = 1;

    /// <summary>1 while the user properties still have to be posted.</summary>
    internal int HasNewUserPropertiesFlag => Volatile.Read(ref _hasNewUserPropertiesFlag);

    // ----- public operations -----

    /// <summary>Sets the registered user the events belong to; 0 clears it.</summary>
    public static void SetUserId(long id) => WithInstance(t => t.ApplyRegisteredUserIdentity(id), nameof(SetUserId));

    /// <summary>Forgets the registered user and moves to a new anonymous id; <paramref name="completion"/> runs once it is in place.</summary>
    public static void UnregisterAccount(Action? completion = null) =>
        WithInstance(t => t.RunTrackingRoutine(t.ExecuteLogoutRoutine(completion)), nameof(UnregisterAccount));

    /// <summary>Merges the members of a JSON object text into the user properties.</summary>
    public static void SetUserProperties(string? json) => WithInstance(t => t.ApplyUserPropertiesFromJson(json), nameof(SetUserProperties));

    /// <summary>Removes user properties by key; true when at least one was present.</summary>
    public static bool RemoveUserPropertiesKeys(string?[]? keys)
    {
        try
        {
            return Instance?.RemoveUserPropertiesKeysInternal(keys) ?? false;
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgWarning(LogTag + "removing user properties failed: " + e.Message);
            return false;
        }
    }

    // ----- identity -----

    private void ApplyRegisteredUserIdentity(long id)
    {
        if (!EvaluateTrackingStorageReady())
        {
            if (id != 0) RumaSdkLog.Warn(string.Format(CultureInfo.InvariantCulture, LogTag + "user {0} not set: the SDK's storage is not ready yet", id));
            return;
        }
        var cache = RumaTrackingCache.Instance;
        if (id != 0)
        {
            bool wasAnonymous = IsAnonymousIdentity;
            userId = id;
            cache.isTmpID = false;
            if (wasAnonymous)
            {
                RebuildPublicPropertiesString();
                cache.ReportMatchTempToRealAndClear(id);
            }
            PersistLastKnownRealUserId();
        }
        else
        {
            userId = 0;
            cache.isTmpID = false;
        }
        RebuildPublicPropertiesString();
    }

    /// <summary>Stores the registered id as the last known one, once storage has been checked.</summary>
    internal void PersistLastKnownRealUserId()
    {
        var cache = RumaTrackingCache.Instance;
        if (userId == 0 || !cache.IsCheck() || IsAnonymousIdentity) return;
        try
        {
            cache.WriteLastKnownUid(userId);
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgWarning(LogTag + "storing the user id failed: " + e.Message);
        }
    }

    /// <summary>Makes an anonymous id in memory from the device and a new salt; the cache stores the pair later.</summary>
    internal void EnsureInMemoryBootstrapIdentity()
    {
        if (userId != 0) return;
        var salt = Guid.NewGuid().ToString();
        _inMemoryTempUidSalt = salt;
        long id = RumaDeviceFingerprint.DeriveAnonymousIdNumeric(RumaDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), salt);
        if (id == 0) id = RumaDeviceFingerprint.AllocateRandomAnonymousNumericId();
        userId = id;
        RumaTrackingCache.Instance.isTmpID = true;
    }

    internal void RestorePersistedRealUserFromDb(long id)
    {
        userId = id;
        var cache = RumaTrackingCache.Instance;
        cache.isTmpID = false;
        cache.ClearTempUidStorage();
    }

    internal void ApplyPersistedTempUser(long id)
    {
        userId = id;
        RumaTrackingCache.Instance.isTmpID = true;
    }

    internal void EnsureBootstrapTempIdentity()
    {
        if (userId != 0) return;
        var cache = RumaTrackingCache.Instance;
        long id = cache.CreateAndPersistNewTempUserId();
        if (id == 0) return;
        userId = id;
        cache.isTmpID = true;
    }

    internal void PersistInMemoryBootstrapIdentityIfNeeded()
    {
        if (userId == 0 || _inMemoryTempUidSalt.Length == 0 || !IsAnonymousIdentity) return;
        RumaTrackingCache.Instance.PersistTempUidIfMissing(userId, _inMemoryTempUidSalt);
    }

    /// <summary>The salt the common properties carry while anonymous: the stored one, else the in-memory one.</summary>
    private string AnonymousSaltForPublic()
    {
        var stored = RumaTrackingCache.Instance.GetTempUidSalt();
        return string.IsNullOrEmpty(stored) ? _inMemoryTempUidSalt : stored;
    }

    // ----- unregister -----

    private IEnumerator ExecuteLogoutRoutine(Action? completion)
    {
        if (!_sessionWake) yield break;
        var cache = RumaTrackingCache.Instance;
        if (!cache.IsCheck())
        {
            RumaSdkLog.DbgWarning(LogTag + "unregister refused: the SDK's storage is not checked yet");
            yield break;
        }
        if (IsAnonymousIdentity)
        {
            RumaSdkLog.Warn(LogTag + "unregister refused: there is no registered user");
            yield break;
        }
        bool wasRegistered = userId != 0;
        ClearUserCachesForUnregister();
        if (wasRegistered)
        {
            if (inSession())
            {
                CreateEndSessionEvent(0);
                _sessionId = "";
            }
            else
            {
                _sessionId = "";
                UpdateSimpleData();
            }
        }
        long newId = 0;
        bool rotated = false;
        yield return cache.PerformUnregisterStorageAndRotateTempRoutine(id =>
        {
            newId = id;
            rotated = true;
        });
        if (!rotated) yield break;
        try
        {
            userId = newId;
            cache.isTmpID = true;
            RebuildPublicPropertiesString();
            if (wasRegistered && newId != 0) CreateStartSessionEvent();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "moving to the new anonymous id failed: " + e.Message);
        }
        try
        {
            completion?.Invoke();
        }
        catch (Exception e)
        {
            RumaSdkLog.Error(LogTag + "the unregister callback failed: " + e.Message);
        }
    }

    /// <summary>Drops the state bound to the user who leaves.</summary>
    internal void ClearUserCachesForUnregister()
    {
        InitDataDic();
        _userDataStr = "";
        _sqliteUserDataDic!.Remove(SimpleDataType.UserPro);
        _sqliteSimpleDataDic!.Remove(SimpleDataType.LastKnownUid);
        Interlocked.Exchange(ref _hasNewUserPropertiesFlag, 0);
    }

    // ----- user properties -----

    private void ApplyUserPropertiesFromJson(string? json)
    {
        var prepared = RumaJsonParser.PrepareUserPropertiesSetInput(json);
        switch (prepared.Outcome)
        {
            case UserPropertiesSetPrepareOutcome.NoPayload:
                return;
            case UserPropertiesSetPrepareOutcome.InvalidJson:
                RumaSdkLog.DbgWarning(LogTag + "user properties ignored: the text is not a JSON object");
                return;
        }
        var payload = prepared.JsonPayload ?? "";
        if (MergeUserPropertiesJson(payload))
            RumaSdkLog.DbgInfo(LogTag + "user properties set: " + RumaJsonParser.TruncateForDiagnostics(payload, SetLogMaxChars));
    }

    /// <summary>Sets each member of the payload in the stored object: existing keys keep their place, new ones are appended.</summary>
    internal bool MergeUserPropertiesJson(string? payload)
    {
        if (string.IsNullOrEmpty(payload) || !RumaTrackingCache.Instance.IsCheck()) return false;
        try
        {
            if (!RumaJsonParser.TryDeserialize(payload, out var incoming, RumaJsonParser.UnlimitedDepth) || incoming.Count == 0) return false;
            var current = CurrentUserProperties();
            foreach (var (key, value) in incoming)
                if (!string.IsNullOrEmpty(key)) current[key] = value;
            return PersistUserPropertiesFromDictionary(current);
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgWarning(LogTag + "merging user properties failed: " + e.Message);
            return false;
        }
    }

    private Dictionary<string, object?> CurrentUserProperties() =>
        _userDataStr.Length > 0 && RumaJsonParser.TryDeserialize(_userDataStr, out var map, RumaJsonParser.UnlimitedDepth) ? map : [];

    /// <summary>Makes the map the user properties and stores them; an empty map forgets them.</summary>
    internal bool PersistUserPropertiesFromDictionary(Dictionary<string, object?>? map)
    {
        if (map == null) return false;
        InitDataDic();
        var cache = RumaTrackingCache.Instance;
        if (map.Count > 0)
        {
            _userDataStr = RumaJsonParser.SerializeDictionary(map);
            _sqliteUserDataDic![SimpleDataType.UserPro] = _userDataStr;
            Interlocked.Exchange(ref _hasNewUserPropertiesFlag, 1);
        }
        else
        {
            _userDataStr = "";
            _sqliteUserDataDic!.Remove(SimpleDataType.UserPro);
            Interlocked.Exchange(ref _hasNewUserPropertiesFlag, 0);
            // Without this the stored row would bring the removed properties back at the next start.
            cache.DeleteSimpleData(SimpleDataType.UserPro);
        }
        cache.UpdateAndInsertSQLiteSimpleData(_sqliteUserDataDic, false);
        return true;
    }

    internal bool RemoveUserPropertiesKeysInternal(string?[]? keys)
    {
        if (keys == null || keys.Length == 0 || !RumaTrackingCache.Instance.IsCheck()) return false;
        var distinct = keys.Where(k => !string.IsNullOrEmpty(k)).Distinct(StringComparer.Ordinal).ToList();
        if (distinct.Count == 0) return false;
        try
        {
            var current = CurrentUserProperties();
            bool removed = false;
            foreach (var key in distinct) removed |= current.Remove(key!);
            return removed && PersistUserPropertiesFromDictionary(current);
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgWarning(LogTag + "removing user properties failed: " + e.Message);
            return false;
        }
    }

    // ----- the user-properties post -----

    /// <summary>After an accepted batch: starts the post of the user properties when a registered user has new ones.</summary>
    private void StartUserPropertiesPostIfNeeded()
    {
        if (IsAnonymousIdentity || _userDataStr.Length == 0) return;
        if (Interlocked.CompareExchange(ref _hasNewUserPropertiesFlag, 0, 1) != 1) return;
        RunTrackingRoutine(SendUserDataWithRetryRoutine(_userDataStr));
    }

    /// <summary>Up to three attempts, 5 s apart in real time; after the last failure the properties wait for the next accepted batch.</summary>
    internal IEnumerator SendUserDataWithRetryRoutine(string text)
    {
        for (int attempt = 1; ; attempt++)
        {
            bool success = false;
            yield return SendUserDataOnceRoutine(text, ok => success = ok);
            if (success || _isShuttingDown) yield break;
            if (attempt >= UserPropertiesMaxAttempts)
            {
                Interlocked.Exchange(ref _hasNewUserPropertiesFlag, 1);
                RumaSdkLog.DbgError(string.Format(CultureInfo.InvariantCulture, LogTag + "the user properties were not accepted in {0} attempts", UserPropertiesMaxAttempts));
                yield break;
            }
            RumaSdkLog.DbgWarning(string.Format(CultureInfo.InvariantCulture, LogTag + "user properties not accepted; attempt {1} of {2} again in {0} s",
                UserPropertiesRetryDelaySeconds, attempt + 1, UserPropertiesMaxAttempts));
            yield return new WaitForSecondsRealtime(UserPropertiesRetryDelaySeconds);
            if (_isShuttingDown) yield break;
        }
    }

    internal IEnumerator SendUserDataOnceRoutine(string? text, Action<bool> completion)
    {
        var url = BuildUserPropertyPostUrl(1, userId);
        if (url.Length == 0)
        {
            RumaSdkLog.DbgWarning(LogTag + "no report URL; the user properties are kept");
            completion(false);
            yield break;
        }
        text ??= "";
        int byteCount = text.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(text);
        LogUserPropertiesPayloadAdvisoryTooLargeIfNeeded(byteCount, UserPropertiesSizeContext);
        RumaSdkLog.DbgInfo(LogTag + "posting user properties to " + url + ": " + RumaJsonParser.TruncateForDiagnostics(text, PostLogMaxChars));
        WebRequest request;
        try
        {
            request = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(),
                new UploadHandlerRaw(Encoding.UTF8.GetBytes(text)) { ContentType = BatchContentType })
            {
                Timeout = UserPropertiesPostTimeoutSeconds,
            };
            request.SetRequestHeader(SdkHeaderName, SdkHeaderValue);
            request.SendWebRequest();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "the user-properties post could not start: " + e.Message);
            completion(false);
            yield break;
        }
        bool success = false;
        try
        {
            yield return new WaitUntil(() => request.IsDone);
            long status = request.ResponseCode;
            success = status == 200;
            if (success) RumaSdkLog.DbgInfo(LogTag + "user properties accepted");
            else RumaSdkLog.DbgError(string.Format(CultureInfo.InvariantCulture, LogTag + "the user-properties post failed: status {0}, {1}", status, request.Error));
        }
        finally
        {
            request.Dispose();
        }
        completion(success);
    }

    /// <summary>The report URL with the user-properties flag and the user id; empty without a report URL.</summary>
    internal static string BuildUserPropertyPostUrl(int flag, long id)
    {
        var url = ReportPostUrl;
        if (url.Length == 0) return "";
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + UserPropertiesFlagParameter + flag.ToString(CultureInfo.InvariantCulture)
            + UserPropertiesUserIdParameter + id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Warns, always, when the text is larger than the advisory limit; the post goes out all the same.</summary>
    internal static void LogUserPropertiesPayloadAdvisoryTooLargeIfNeeded(int byteCount, string context)
    {
        if (byteCount <= UserPropertiesUtf8AdvisoryWarnThresholdBytes) return;
        RumaSdkLog.Warn(string.Format(CultureInfo.InvariantCulture, LogTag + "{2}: {0} bytes of user properties, above the advised {1}; sent all the same",
            byteCount, UserPropertiesUtf8AdvisoryWarnThresholdBytes, context));
    }
}
