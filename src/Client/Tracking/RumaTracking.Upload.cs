using Client.Common;
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>
/// Moving recorded events to the report endpoint: the count trigger, the one-at-a-time flush, the
/// batch post and what each status does, the periodic loop and the server-time check. The waits
/// run in real time, so a paused game (time scale 0) still retries and keeps its loop going.
/// </summary>
public sealed partial class RumaTracking
{
    /// <summary>The fixed request header of every batch post.</summary>
    public const string SdkHeaderName = "X-Ruma-Sdk";

    public const string SdkHeaderValue = "ruma-csharp/1";

    public const string BatchContentType = "application/json; charset=utf-8";

    /// <summary>The response header that carries the server's date and time.</summary>
    public const string ServerDateHeader = "Date";

    public const int BatchPostTimeoutSeconds = 10;
    public const int HealthCheckTimeoutSeconds = 5;
    public const float FollowUpDelaySeconds = 0.1f;
    public const float CoolDownSeconds = 5f;

    /// <summary>Requests a flush when the cache holds a full batch.</summary>
    internal void TryTriggerUpdateServer()
    {
        int pending;
        try
        {
            pending = RumaTrackingCache.Instance.GetTotalSessionDicCount();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgWarning(LogTag + "reading the pending count failed: " + e.Message);
            return;
        }
        try
        {
            if (pending < BatchTriggerCount) return;
            RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, LogTag + "{0} events pending; flushing", pending));
            updateServer();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "the count trigger failed: " + e.Message);
        }
    }

    /// <summary>Starts a flush unless one is running.</summary>
    internal void updateServer()
    {
        if (_isShuttingDown) return;
        try
        {
            // With nothing to send, a flush would only find an empty batch and end: the periodic round of an idle
            // app starts none. Events that come meanwhile go with the next flush.
            bool anything = RumaTrackingCache.Instance.HasBatchEvents();
            lock (_stateLock)
            {
                if (_currentState != UpdateState.Idle)
                {
                    RumaSdkLog.DbgInfo(LogTag + "flush refused while " + _currentState);
                    return;
                }
                if (!anything) return;
                _currentState = UpdateState.Collecting;
            }
            RunTrackingRoutine(SafeUpdateServerRoutine());
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "starting a flush failed: " + e.Message);
            SetState(UpdateState.Idle);
        }
    }

    private void SetState(UpdateState state)
    {
        lock (_stateLock) _currentState = state;
    }

    /// <summary>One flush: collect a batch, post it, then drain the rest 0.1 s later or retry 5 s after a failure.</summary>
    private IEnumerator SafeUpdateServerRoutine()
    {
        if (_isShuttingDown)
        {
            SetState(UpdateState.Idle);
            yield break;
        }
        var cache = RumaTrackingCache.Instance;
        string text;
        Dictionary<SessionType, List<string>> sent;
        try
        {
            sent = cache.CollectBatchEvent(out text);
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "collecting a batch failed: " + e.Message);
            sent = [];
            text = "";
        }
        if (string.IsNullOrEmpty(text))
        {
            SetState(UpdateState.Idle);
            yield break;
        }
        SetState(UpdateState.Sending);
        bool success = false;
        yield return SendBatchDataRoutine(text, sent, ok => success = ok);
        if (_isShuttingDown)
        {
            SetState(UpdateState.Idle);
            yield break;
        }
        if (success)
        {
            SetState(UpdateState.Idle);
            if (cache.GetTotalSessionDicCount() <= 0) yield break;
            yield return new WaitForSecondsRealtime(FollowUpDelaySeconds);
            if (!_isShuttingDown) updateServer();
            yield break;
        }
        SetState(UpdateState.CoolingDown);
        RumaSdkLog.DbgWarning(LogTag + "the batch was not accepted; trying again in 5 s");
        yield return new WaitForSecondsRealtime(CoolDownSeconds);
        if (_isShuttingDown) yield break;
        SetState(UpdateState.Idle);
        updateServer();
    }

    /// <summary>Posts one batch; <paramref name="completion"/> gets whether the endpoint accepted it.</summary>
    private IEnumerator SendBatchDataRoutine(string? batchText, Dictionary<SessionType, List<string>>? sent, Action<bool> completion)
    {
        if (string.IsNullOrEmpty(batchText) || sent == null || _isShuttingDown)
        {
            completion(false);
            yield break;
        }
        if (ReportPostUrl.Length == 0)
        {
            RumaSdkLog.DbgWarning(LogTag + "no report URL; the batch is kept");
            completion(false);
            yield break;
        }
        int batchBytes = Encoding.UTF8.GetByteCount(batchText);
        var request = StartBatchPost(batchText);
        if (request == null)
        {
            completion(false);
            yield break;
        }
        bool success = false;
        try
        {
            yield return new WaitUntil(() => request.IsDone);
            success = HandleBatchResponse(request, sent, batchBytes);
        }
        finally
        {
            request.Dispose();
        }
        completion(success);
    }

    private static WebRequest? StartBatchPost(string batchText)
    {
        WebRequest? request = null;
        try
        {
            request = new WebRequest(ReportPostUrl, WebRequest.MethodPost, new DownloadHandlerBuffer(),
                new UploadHandlerRaw(Encoding.UTF8.GetBytes(batchText)) { ContentType = BatchContentType })
            {
                Timeout = BatchPostTimeoutSeconds,
            };
            request.SetRequestHeader(SdkHeaderName, SdkHeaderValue);
            RumaSdkLog.DbgInfo(LogTag + "posting " + batchText);
            request.SendWebRequest();
            return request;
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "the batch post could not start: " + e.Message);
            request?.Dispose();
            return null;
        }
    }

    private bool HandleBatchResponse(WebRequest request, Dictionary<SessionType, List<string>> sent, int batchBytes)
    {
        bool success = false;
        try
        {
            long status = request.ResponseCode;
            if (status == 200)
            {
                CleanupSessionCache(sent);
                StartUserPropertiesPostIfNeeded();
                success = true;
            }
            else if (status == 413)
            {
                if (sent.Values.Sum(uuids => uuids.Count) <= 1)
                {
                    // A lone event the collector refuses for its size will never be accepted: it is dropped
                    // rather than posted again for ever ahead of every other event.
                    string uuid = sent.Values.SelectMany(uuids => uuids).FirstOrDefault() ?? "";
                    RumaSdkLog.Error(string.Format(CultureInfo.InvariantCulture,
                        LogTag + "the collector refuses the event {0} ({1} bytes) as too large; it is dropped", uuid, batchBytes));
                    CleanupSessionCache(sent);
                    success = true;
                }
                else
                {
                    // Halved for the life of this start: only a new batch size or another start sets it again.
                    int smaller = Math.Max(1, GetReportBatchCount() / 2);
                    BatchTriggerCount = smaller;
                    RumaSdkLog.DbgWarning(string.Format(CultureInfo.InvariantCulture, LogTag + "batch too large; the batch size is now {0}", smaller));
                }
            }
            else
            {
                RumaSdkLog.DbgError(string.Format(CultureInfo.InvariantCulture, LogTag + "the batch post failed: {0} (status {1})", request.Error, status));
            }
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "handling the batch answer failed: " + e.Message + "\n" + e.StackTrace);
        }
        return success;
    }

    /// <summary>Forgets the events of an accepted batch, in memory and in the database.</summary>
    internal void CleanupSessionCache(Dictionary<SessionType, List<string>>? sent)
    {
        if (sent == null) return;
        try
        {
            var cache = RumaTrackingCache.Instance;
            foreach (var (type, uuids) in sent)
            {
                foreach (var uuid in uuids)
                    if (!string.IsNullOrEmpty(uuid)) cache.RemoveData(type, uuid);
                uuids.Clear();
            }
            sent.Clear();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "forgetting a sent batch failed: " + e.Message);
        }
    }

    // ----- periodic loop -----

    private void StartAutoTrigger()
    {
        if (_isShuttingDown || !_sessionWake) return;
        RunTrackingRoutine(AutoTriggerLoop());
    }

    private IEnumerator AutoTriggerLoop()
    {
        int interval = BatchTriggerIntervalSeconds;
        var wait = new WaitForSecondsRealtime(interval);
        while (!_isShuttingDown && _sessionWake)
        {
            yield return wait;
            if (_isShuttingDown) yield break;
            if (GetDebugMode()) RumaSdkLog.DbgInfo(LogTag + "periodic flush at " + Now().ToString(CultureInfo.InvariantCulture));
            try
            {
                updateServer();
            }
            catch (Exception e)
            {
                RumaSdkLog.DbgError(LogTag + "the periodic flush failed: " + e.Message);
            }
            yield return CheckServerTimeRoutine();
        }
    }

    // ----- server time -----

    /// <summary>Server-time checks that have ended, kept for the next ones (the periodic loop runs one every round).</summary>
    private Spares<ServerTimeCheck> spareServerTimeChecks;

    /// <summary>Reads the server's date from the health URL and decides whether event times use an offset.</summary>
    private IEnumerator CheckServerTimeRoutine()
    {
        var check = spareServerTimeChecks.Take() ?? new ServerTimeCheck(this);
        check.Begin();
        return check;
    }

    /// <summary>
    /// One server-time check as a routine object: it sends the check, waits for the answer, then applies the
    /// server's date. Once ended, the object is kept for the next check, with its request when that one's transfer
    /// was wholly over (also when the routine was stopped while it waited).
    /// </summary>
    private sealed class ServerTimeCheck(RumaTracking owner) : IEnumerator, IDisposable
    {
        private enum Step { Send, Answer, Ended }

        private Step step = Step.Ended;
        private WebRequest? request;
        private WebRequest? keptRequest;
        private WebRequestAsyncOperation? sending;

        public void Begin() => step = Step.Send;

        public object? Current => sending;

        public bool MoveNext()
        {
            switch (step)
            {
                case Step.Send:
                    step = Step.Ended;
                    if (ReportPostUrl.Length == 0) return End();
                    try
                    {
                        // The last check's request, when its transfer was wholly over, is sent again.
                        var r = keptRequest ?? new WebRequest(ReportHealthyUrl, WebRequest.MethodGet, new DownloadHandlerBuffer()) { Timeout = HealthCheckTimeoutSeconds };
                        keptRequest = null;
                        if (!string.Equals(r.Url, ReportHealthyUrl, StringComparison.Ordinal)) r.Url = ReportHealthyUrl;
                        sending = r.SendWebRequest();
                        request = r;
                    }
                    catch (Exception e)
                    {
                        sending = null;
                        owner.ServerTimeOff();
                        RumaSdkLog.DbgError(LogTag + "the server-time check could not start: " + e.Message);
                        return End();
                    }
                    step = Step.Answer;
                    return true;
                case Step.Answer:
                    step = Step.Ended;
                    try
                    {
                        if (owner._isShuttingDown) owner._needServerTime = false;
                        else owner.ApplyServerDate(request!.GetResponseHeader(ServerDateHeader));
                    }
                    finally
                    {
                        LetGoOfRequest();
                    }
                    return End();
                default:
                    return false;
            }
        }

        /// <summary>A check stopped while it waits for the answer lets go of its request as one that ended does.</summary>
        public void Dispose()
        {
            if (step != Step.Answer) return;
            step = Step.Ended;
            LetGoOfRequest();
            End();
        }

        private void LetGoOfRequest()
        {
            var r = request!;
            request = null;
            sending = null;
            if (!owner._isShuttingDown && r.TryReset()) keptRequest = r;
            else r.Dispose();
        }

        private bool End()
        {
            owner.spareServerTimeChecks.Keep(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Sets the offset from the server's date header. Beyond the skew limit the offset comes into
    /// force; within it a running offset follows the measured difference, so that a device clock
    /// corrected after start stops shifting the timestamps. A missing or bad date switches it off.
    /// </summary>
    internal void ApplyServerDate(string? header)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(header)
                || !DateTimeOffset.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var serverTime)
                || serverTime.ToUnixTimeSeconds() <= 0)
            {
                ServerTimeOff();
                RumaSdkLog.DbgWarning(LogTag + "no usable server date; using the device clock");
                return;
            }
            long diff = serverTime.ToUnixTimeSeconds() - RumaTimeTickUtil.GetEventTimesTamp();
            if (Math.Abs(diff) > MaxAllowedTimeDiffSeconds)
            {
                _needServerTime = true;
                _serverLocalTimeDiffSeconds = diff;
                if (GetDebugMode())
                    RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, LogTag + "the device clock is more than {0} s off; using the server time", MaxAllowedTimeDiffSeconds));
            }
            else if (_needServerTime)
            {
                _serverLocalTimeDiffSeconds = diff;
            }
            if (GetDebugMode()) RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, LogTag + "server minus device time: {0} s", diff));
        }
        catch (Exception e)
        {
            ServerTimeOff();
            RumaSdkLog.DbgError(LogTag + "the server-time check failed: " + e.Message);
        }
    }

    private void ServerTimeOff()
    {
        _needServerTime = false;
        _serverLocalTimeDiffSeconds = 0;
    }
}
