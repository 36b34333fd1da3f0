using Client.Common;
using System.Collections;
using System.Diagnostics;
using Engine;
using Scripting.Binding;
using C = Pym.PymTexts.Collector;
using Debug = Engine.Debug;

namespace Pym;

public static partial class PymCollecterMgr
{
    /// <summary>Seconds a ping may take.</summary>
    public const int PingTimeoutSeconds = 5;

    public static float MemorySampleInterval => S.memorySampleInterval;

    public static bool MemoryCollectEnabled => S.memoryCollectEnabled;

    internal static int StableNetworkLatencyMs => S.stableNetworkLatencyMs;

    internal static int CachedBatteryLevel => S.cachedBatteryLevelInt;

    internal static string CachedBatteryState => S.cachedBatteryStateStr;

    internal static string CachedBatteryTemperature => S.cachedBatteryTemperatureStr;

    [ScriptMember]
    public static void SetMemorySampleInterval(float seconds) => S.memorySampleInterval = Math.Clamp(seconds, 5f, 86400f);

    [ScriptMember]
    public static void SetMemoryCollectEnabled(bool enabled) => S.memoryCollectEnabled = enabled;

    // ---- Identity ----

    /// <summary>The platform family of the running app.</summary>
    internal static string getOperatingSystemStr() => Application.Platform switch
    {
        RuntimePlatform.Android => C.PlatformAndroid,
        RuntimePlatform.IPhone => C.PlatformIos,
        _ when OperatingSystem.IsLinux() => C.PlatformLinux,
        _ when OperatingSystem.IsWindows() => C.PlatformWindows,
        _ when OperatingSystem.IsMacOS() => C.PlatformMac,
        _ when OperatingSystem.IsBrowser() => C.PlatformWebGl,
        _ => C.PlatformOther,
    };

    internal static void LoadStaticDeviceIdentity()
    {
        var info = S.collectInfo;
        if (info is null) return;
        var bridge = AndroidBridgeClass;
        info.EngineDeviceModelRaw = SystemInfo.DeviceModel ?? "";
        info.IsEmulator = false;
        info.EmulatorTier = 0;
        info.EmulatorScore = 0;
        info.EmulatorEvidence = "";
        try
        {
            info.ModelSku = bridge.GetModelSku() ?? "";
        }
        catch (Exception)
        {
            info.ModelSku = info.EngineDeviceModelRaw;
        }
        try
        {
            string brand = bridge.GetBrand() ?? "";
            string manufacturer = bridge.GetManufacturer() ?? "";
            string codename = bridge.GetDeviceCodename() ?? "";
            info.AndroidBrand = brand;
            info.AndroidManufacturer = manufacturer;
            info.AndroidDeviceCodename = codename;
        }
        catch (Exception)
        {
            info.AndroidBrand = "";
            info.AndroidManufacturer = "";
            info.AndroidDeviceCodename = "";
        }
        RefreshRiskSignals();
    }

    internal static int ReadHardwareCpuCoreCount()
    {
        try
        {
            return Math.Max(0, AndroidBridgeClass.GetHardwareCpuCoreCount());
        }
        catch (Exception)
        {
            return 0;
        }
    }

    // ---- Memory ----

    /// <summary>The full memory sample: memory information (or its fallbacks), PSS, Lua memory and run time.</summary>
    internal static void UpdateUsedMemoryMB(out float memoryMs, out float luaMs)
    {
        var s = S;
        long start = Stopwatch.GetTimestamp();
        var info = s.collectInfo;
        if (info is null)
        {
            memoryMs = luaMs = 0f;
            return;
        }
        var bridge = AndroidBridgeClass;
        double[]? memory = null;
        bool memoryRead = false;
        try
        {
            memory = bridge.GetMemoryInfo();
            memoryRead = true;
        }
        catch (Exception e)
        {
            WarnOnce(C.MemoryInfoFailed, e);
        }
        if (memoryRead)
        {
            if (memory is { Length: >= 4 } && memory[0] >= 0 && memory[1] > 0)
            {
                info.UsedMemoryMB = RoundToInt(memory[0]);
                info.TotalMemoryMB = RoundToInt(memory[1]);
                info.AvailableMemoryPercent = memory[2] < 0 ? -1f : (float)memory[2];
                info.UsedMemoryPercent = memory[3] < 0 ? -1f : (float)memory[3];
            }
            else
            {
                try
                {
                    int used = bridge.GetUsedMemoryMB();
                    double available = bridge.GetAvailableMemoryPercent();
                    double usedPercent = bridge.GetUsedMemoryPercent();
                    info.UsedMemoryMB = used;
                    info.AvailableMemoryPercent = (float)available;
                    info.UsedMemoryPercent = (float)usedPercent;
                }
                catch (Exception e)
                {
                    WarnOnce(C.MemoryFallbackFailed, e);
                }
            }
        }
        try
        {
            var pss = bridge.GetPss();
            if (pss is { Length: >= 2 } && pss[0] >= 0)
            {
                info.NativePssMB = (float)pss[0];
                info.TotalPssMB = (float)pss[1];
                s.peakNativePssMB = Math.Max(s.peakNativePssMB, (float)pss[0]);
                info.PeakNativePssMB = s.peakNativePssMB;
            }
        }
        catch (Exception)
        {
            // The proportional set sizes keep their values.
        }
        memoryMs = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        info.LuaMemoryMB = 0;
        info.AppRunTimeSeconds = (long)(Time.RealtimeSinceStartup - s.startTime);
        luaMs = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (info.TotalMemoryMB >= 1 && info.UsedMemoryMB >= 0)
            info.UsedMemoryPercent = Math.Min(100f, info.UsedMemoryMB * 100f / info.TotalMemoryMB);
    }

    /// <summary>The step between full memory samples: Lua memory and run time only.</summary>
    internal static void UpdateLuaMemoryAndRuntimeOnly(out float luaMs)
    {
        var s = S;
        if (s.collectInfo is not { } info)
        {
            luaMs = 0f;
            return;
        }
        long start = Stopwatch.GetTimestamp();
        info.LuaMemoryMB = 0;
        info.AppRunTimeSeconds = (long)(Time.RealtimeSinceStartup - s.startTime);
        luaMs = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    [ScriptMember]
    public static int GetUsedMemoryMB() => Query(static b => b.GetUsedMemoryMB(), -1);

    [ScriptMember]
    public static float GetAvailableMemoryPercent() => Query(static b => (float)b.GetAvailableMemoryPercent(), -1f);

    [ScriptMember]
    public static float GetUsedMemoryPercent() => Query(static b => (float)b.GetUsedMemoryPercent(), -1f);

    [ScriptMember]
    public static long GetAvailableStorageMB() => Query(static b => b.GetAvailableStorageMB(), -1L);

    [ScriptMember]
    public static long GetAvailableStorageKB() => Query(static b => b.GetAvailableStorageKB(), -1L);

    [ScriptMember]
    public static long GetTotalStorageMB() => Query(static b => b.GetTotalStorageMB(), -1L);

    /// <summary>A direct platform query for the scripts; a failure answers -1 (and one warning line per run).</summary>
    private static TValue Query<TValue>(Func<IPymCollectorBridge, TValue> read, TValue failed)
    {
        try
        {
            return read(AndroidBridgeClass);
        }
        catch (Exception e)
        {
            WarnOnce(C.QueryFailed, e);
            return failed;
        }
    }

    private static void WarnOnce(string kind, Exception e)
    {
        if (S.warnedFailures.Add(kind)) Debug.LogWarning(kind + e.Message);
    }

    // ---- Battery and heat ----

    /// <summary>Reads the battery when it was never read or <see cref="BatterySampleInterval"/> seconds have passed.</summary>
    internal static void MaybeRefreshBatteryCache(float now)
    {
        var s = S;
        if (s.lastBatterySampleRealtime >= 0f && now - s.lastBatterySampleRealtime < BatterySampleInterval) return;
        s.lastBatterySampleRealtime = now;
        var (level, status) = s.readBattery();
        s.cachedBatteryLevelInt = level >= 0f ? Math.Clamp(RoundToInt(level * 100f), 0, 100) : -1;
        s.cachedBatteryStateStr = BatteryStatusName(status);
        try
        {
            s.cachedBatteryTemperatureStr = AndroidBridgeClass.GetBatteryTemperature() ?? "";
        }
        catch (Exception)
        {
            s.cachedBatteryTemperatureStr = "";
        }
    }

    /// <summary>The name of a battery status value; the names are texts made once, not at each reading.</summary>
    internal static string BatteryStatusName(BatteryStatus status) => status switch
    {
        BatteryStatus.Unknown => nameof(BatteryStatus.Unknown),
        BatteryStatus.Charging => nameof(BatteryStatus.Charging),
        BatteryStatus.Discharging => nameof(BatteryStatus.Discharging),
        BatteryStatus.NotCharging => nameof(BatteryStatus.NotCharging),
        BatteryStatus.Full => nameof(BatteryStatus.Full),
        _ => status.ToString(),
    };

    /// <summary>The platform's thermal status, normalised to one of the four thermal texts, or unchanged when unknown.</summary>
    [ScriptMember]
    public static string GetThermalStatusString()
    {
        string raw;
        try
        {
            raw = AndroidBridgeClass.GetThermalStatus() ?? "";
        }
        catch (Exception)
        {
            raw = "";
        }
        return NormaliseThermal(raw);
    }

    internal static string NormaliseThermal(string raw)
    {
        if (raw.Length == 0) return C.ThermalUnknown;
        return raw.Trim() switch
        {
            C.ThermalRawNone => C.ThermalNormal,
            C.ThermalRawLight or C.ThermalRawModerate => C.ThermalWarm,
            C.ThermalRawSevere or C.ThermalRawCritical => C.ThermalHot,
            _ => raw,
        };
    }

    internal static void WarmupThermalProbeOnce()
    {
        try
        {
            _ = GetThermalStatusString();
        }
        catch (Exception)
        {
            // A warm-up only opens the way.
        }
    }

    // ---- Network ----

    internal sealed partial class State
    {
        // The last ping candidates with what they were made from (the custom address, the settings' list and its
        // entries), and the answer holder of the last probe that ran to its end.
        public string[]? pingCandidates;
        public string? pingCandidatesCustom;
        public IReadOnlyList<string>? pingCandidatesList;
        public string[] pingCandidatesEntries = [];
        public Spares<RttAnswer> spareRttAnswers;
    }

    internal static string ResolveNetworkType() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => C.NetworkMobile,
        NetworkReachability.ReachableViaLocalAreaNetwork => C.NetworkLocal,
        _ => C.NetworkNone,
    };

    internal static void RefreshNetworkFieldsForReport()
    {
        if (S.collectInfo is { } info) info.NetworkType = ResolveNetworkType();
    }

    /// <summary>Sets the address the latency probe measures; it must contain the address marker. Empty returns to the defaults.</summary>
    [ScriptMember]
    public static void SetPingUrl(string? url)
    {
        var s = S;
        var text = (url ?? "").Trim();
        if (text.Length == 0)
        {
            s.customPingUrl = "";
            Debug.Log(C.PingCleared);
            return;
        }
        if (!text.Contains(C.PingAddressMarker, StringComparison.Ordinal))
        {
            Debug.LogWarning(C.PingRefused + text);
            return;
        }
        s.customPingUrl = text;
        Debug.Log(C.PingSet + text);
    }

    /// <summary>
    /// The ping candidates in one array: the custom address alone (trimmed) when one is set, else the settings'
    /// addresses in their order, each once (compared ignoring case), the empty ones left out. The same array comes
    /// back while the custom address and the settings' list and entries stay the same; callers only read it.
    /// </summary>
    internal static string[] PingCandidates()
    {
        var s = S;
        var custom = s.customPingUrl;
        var urls = PymCollectSettings.PingUrls;
        if (s.pingCandidates is { } kept && ReferenceEquals(custom, s.pingCandidatesCustom) && ReferenceEquals(urls, s.pingCandidatesList)
            && SameEntries(urls, s.pingCandidatesEntries))
            return kept;
        var candidates = MakePingCandidates(custom, urls);
        s.pingCandidates = candidates;
        s.pingCandidatesCustom = custom;
        s.pingCandidatesList = urls;
        s.pingCandidatesEntries = [.. urls];
        return candidates;

        static bool SameEntries(IReadOnlyList<string> urls, string[] entries)
        {
            if (urls.Count != entries.Length) return false;
            for (int i = 0; i < entries.Length; i++)
                if (!ReferenceEquals(urls[i], entries[i])) return false;
            return true;
        }
    }

    private static string[] MakePingCandidates(string? custom, IReadOnlyList<string> urls)
    {
        if (!string.IsNullOrEmpty(custom)) return [custom.Trim()];
        int count = 0;
        for (int i = 0; i < urls.Count; i++)
            if (IsNewPingCandidate(urls, i)) count++;
        var candidates = new string[count];
        int at = 0;
        for (int i = 0; i < urls.Count; i++)
            if (IsNewPingCandidate(urls, i)) candidates[at++] = urls[i];
        return candidates;

        // A non-empty address not given before it in the list (addresses compare without case).
        static bool IsNewPingCandidate(IReadOnlyList<string> urls, int index)
        {
            var url = urls[index];
            if (string.IsNullOrEmpty(url)) return false;
            for (int i = 0; i < index; i++)
                if (string.Equals(urls[i], url, StringComparison.OrdinalIgnoreCase)) return false;
            return true;
        }
    }

    /// <summary>The value one measurement hands back, with its setter made once for all of a probe's measurements.</summary>
    internal sealed class RttAnswer
    {
        public int? Value;
        public readonly Action<int?> Set;

        public RttAnswer() => Set = v => Value = v;
    }

    internal static IEnumerable<string> EnumeratePingCandidates() => PingCandidates();

    /// <summary>Measures one GET of the address in whole ms (at least 1); no value on any failure.</summary>
    internal static IEnumerator TryMeasureUrlRtt(string? url, Action<int?> onDone) => RttMeasurement.Take(url, onDone);

    /// <summary>Measures the candidates in order and smooths the first answer into the latency.</summary>
    internal static IEnumerator probeNetworkLatency() => LatencyProbe.Take();

    /// <summary>
    /// One timed GET, as a routine object kept for the thread's next measurement once it has ended (each report
    /// measures the latency), with its request when that one's transfer was wholly over. A measurement stopped
    /// before its end disposes its request and is not used again.
    /// </summary>
    private sealed class RttMeasurement : IEnumerator, IDisposable
    {
        [ThreadStatic] private static Spares<RttMeasurement> spares;

        private string? url;
        private Action<int?>? onDone;
        private WebRequest? request;
        private WebRequest? keptRequest;
        private WebRequestAsyncOperation? operation;
        private float sentAt;
        private bool started;
        private bool ended = true;

        public static RttMeasurement Take(string? url, Action<int?> onDone)
        {
            var measurement = spares.Take() ?? new RttMeasurement();
            measurement.url = url;
            measurement.onDone = onDone;
            measurement.started = false;
            measurement.ended = false;
            return measurement;
        }

        public object? Current => operation;

        public bool MoveNext()
        {
            if (ended) return false;
            var done = onDone!;
            if (!started)
            {
                started = true;
                if (string.IsNullOrEmpty(url))
                {
                    ended = true;
                    done(null);
                    return End();
                }
                // The last measurement's request, when its transfer was wholly over, is sent again.
                var sending = keptRequest ?? new WebRequest(url, WebRequest.MethodGet) { Timeout = PingTimeoutSeconds };
                keptRequest = null;
                if (!string.Equals(sending.Url, url, StringComparison.Ordinal)) sending.Url = url;
                sentAt = Time.RealtimeSinceStartup;
                try
                {
                    operation = sending.SendWebRequest();
                }
                catch
                {
                    ended = true;
                    sending.Dispose();
                    throw;
                }
                request = sending;
                return true;
            }
            int? value = null;
            try
            {
                if (request!.Result == WebRequestResult.Success)
                    value = Math.Max(1, RoundToInt((Time.RealtimeSinceStartup - sentAt) * 1000.0));
            }
            finally
            {
                ended = true;
                var sent = request!;
                request = null;
                operation = null;
                if (sent.TryReset()) keptRequest = sent;
                else sent.Dispose();
            }
            done(value);
            return End();
        }

        /// <summary>Ends the run; the object serves the next measurement.</summary>
        private bool End()
        {
            url = null;
            onDone = null;
            spares.Keep(this);
            return false;
        }

        private void DisposeRequest()
        {
            var sent = request;
            request = null;
            operation = null;
            sent?.Dispose();
        }

        /// <summary>Stopped before its end: the request goes (aborted if still running).</summary>
        public void Dispose()
        {
            if (ended) return;
            ended = true;
            onDone = null;
            DisposeRequest();
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// The latency probe as a routine object kept for the thread's next probe once it has ended. A probe left before
    /// its end keeps its holder: a measurement it started may still hand back a value.
    /// </summary>
    private sealed class LatencyProbe : IEnumerator
    {
        [ThreadStatic] private static Spares<LatencyProbe> spares;

        private State? owner;
        private RttAnswer? answer;
        private string[] candidates = [];
        private int next;
        private int firstRtt;
        private bool measuringAgain;
        private IEnumerator? current;
        private bool ended = true;

        public static LatencyProbe Take()
        {
            var probe = spares.Take() ?? new LatencyProbe();
            probe.ended = false;
            probe.next = 0;
            probe.measuringAgain = false;
            return probe;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            if (ended) return false;
            if (answer is null)
            {
                var s0 = owner = S;
                if (s0.collectInfo is null) return End();
                answer = s0.spareRttAnswers.Take() ?? new RttAnswer();
                candidates = PingCandidates();
                return MeasureNext(s0);
            }
            var s = owner!;
            var a = answer;
            if (measuringAgain)
            {
                measuringAgain = false;
                int rtt = a.Value is int again ? Math.Min(firstRtt, again) : firstRtt;
                return Apply(s, rtt);
            }
            if (a.Value is int first)
            {
                if (s.stableNetworkLatencyMs <= 0)
                {
                    firstRtt = first;
                    measuringAgain = true;
                    a.Value = null;
                    current = s.measureRtt(candidates[next - 1], a.Set);
                    return true;
                }
                return Apply(s, first);
            }
            return MeasureNext(s);
        }

        /// <summary>Starts on the next candidate; at the end of the list the probe ends without a sample.</summary>
        private bool MeasureNext(State s)
        {
            if (next >= candidates.Length)
            {
                s.spareRttAnswers.Keep(answer!);
                return End();
            }
            answer!.Value = null;
            current = s.measureRtt(candidates[next++], answer.Set);
            return true;
        }

        private bool Apply(State s, int rtt)
        {
            ApplyNetworkLatencySample(rtt);
            if (s.collectInfo is { } info) info.NetworkLatencyMs = s.stableNetworkLatencyMs;
            s.spareRttAnswers.Keep(answer!);
            return End();
        }

        private bool End()
        {
            ended = true;
            owner = null;
            answer = null;
            current = null;
            candidates = [];
            spares.Keep(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Smooths one round-trip time into the latency; a spike far above it is ignored.</summary>
    internal static int ApplyNetworkLatencySample(int rtt)
    {
        var s = S;
        rtt = Math.Max(rtt, 1);
        if (s.stableNetworkLatencyMs < 1)
        {
            s.stableNetworkLatencyMs = rtt;
            return rtt;
        }
        int limit = Math.Max(RoundToInt(s.stableNetworkLatencyMs * 2.5), 120);
        if (rtt > limit) return s.stableNetworkLatencyMs;
        s.stableNetworkLatencyMs = RoundToInt(0.35f * rtt + 0.65f * s.stableNetworkLatencyMs);
        return s.stableNetworkLatencyMs;
    }

    /// <summary>Measures the candidates until one answers, only to open the way for later probes.</summary>
    internal static IEnumerator WarmupNetworkProbeConnection()
    {
        var s = S;
        foreach (var url in PingCandidates())
        {
            int? value = null;
            yield return s.measureRtt(url, v => value = v);
            if (value is >= 1) yield break;
        }
    }

    internal static int RoundToInt(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    internal static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
