using System.Globalization;
using System.Text;
using Engine;
using Scripting.Binding;
using T = Pym.PymTexts.Risk;

namespace Pym;

public static partial class PymCollecterMgr
{
    /// <summary>Length of a motion-sensor probe, ms.</summary>
    public const int SensorProbeLengthMs = 1000;

    /// <summary>Seconds after a probe's start from which its results are read.</summary>
    public const float SensorProbeResultDelaySec = 2f;

    /// <summary>Points taken off the behaviour score when the detector judged the motion live.</summary>
    public const int BehaviourDiscount = 3;

    internal sealed partial class State
    {
        // Emulator steps; never cleared for the engine's life.
        public bool emulatorGlEnriched;
        public bool emulatorPlatformSynced;
        public bool engineFallbackDone;

        // The device-profile section of the report must be sent again.
        public bool deviceProfileDirty;
        public string reportGraphicsDeviceName = "";
        public string reportProcessorType = "";

        // Motion probe and risk snapshot; times are real seconds since start-up.
        public float lastSensorProbeRealtime = -1f;
        public float sensorProbeResultReadyAt = -1f;
        public bool sensorStatsSynced;
        public float lastRiskSnapshotRealtime = -1f;
        public bool riskSnapshotHeavyCatchUpDone;
    }

    /// <summary>A device-profile fact changed since the profile was last sent.</summary>
    internal static bool DeviceProfileDirty
    {
        get => S.deviceProfileDirty;
        set => S.deviceProfileDirty = value;
    }

    // ---- Seams of the collector's initialisation and device queries ----

    private static void ComputeDeviceTier() => PymDeviceTier.Init();

    private static int DeviceTierScore() => PymDeviceTier.CurrentScore;

    private static string? DeviceTierLabel() => PymDeviceTier.TierLabel;

    /// <summary>The risk steps of a full initialisation, after the emulator fields were reset.</summary>
    private static void RefreshRiskSignals()
    {
        RefreshEmulatorDetectIfNeeded();
        ApplyEngineEmulatorFallbackHeuristics();
        RebuildEmulatorReport();
        LoadRootedOnce();
    }

    /// <summary>The snapshot steps of a full initialisation.</summary>
    private static void WarmupRiskSnapshot()
    {
        S.riskSnapshotHeavyCatchUpDone = false;
        WarmupRiskSnapshotOnce();
        RefreshRiskSnapshotIfNeeded(true);
    }

    /// <summary>The engine's graphics-device name and processor type as the report names them; empty until known.</summary>
    internal static void EnsureStaticHardwareLabels()
    {
        var s = S;
        if (s.reportGraphicsDeviceName.Length == 0) s.reportGraphicsDeviceName = SystemInfo.GraphicsDeviceName ?? "";
        if (s.reportProcessorType.Length == 0) s.reportProcessorType = SystemInfo.ProcessorType ?? "";
    }

    // ---- Emulator ----

    /// <summary>Hands the graphics name to the detector once it is known, reads the detector, then the probe's results.</summary>
    public static void RefreshEmulatorDetectIfNeeded()
    {
        var s = S;
        var info = s.collectInfo;
        if (info is null) return;
        var bridge = AndroidBridgeClass;
        bool forceReread = false;
        if (!s.emulatorGlEnriched)
        {
            string name = SystemInfo.GraphicsDeviceName ?? "";
            if (name.Length > 0)
            {
                try
                {
                    bridge.EnrichWithEngineGpuName(name);
                    forceReread = true;
                }
                catch (Exception)
                {
                    // The detector decides without the name.
                }
                s.emulatorGlEnriched = true;
            }
        }
        if (!s.emulatorPlatformSynced || forceReread)
        {
            try
            {
                info.IsEmulator = bridge.IsEmulator();
                info.EmulatorScore = bridge.GetEmulatorScore();
                info.EmulatorEvidence = bridge.GetEmulatorEvidence() ?? "";
                try
                {
                    info.EmulatorTier = bridge.GetEmulatorTier();
                }
                catch (Exception)
                {
                    SyncEmulatorTierFromScore();
                }
                s.emulatorPlatformSynced = true;
                s.deviceProfileDirty = true;
            }
            catch (Exception)
            {
                // Read again at the next call.
            }
        }
        if (!SensorResultStep(s)) return;
        RebuildEmulatorReport();
    }

    /// <summary>The collector's own emulator evidence from the engine's device facts; runs once, when the graphics name is known.</summary>
    public static void ApplyEngineEmulatorFallbackHeuristics()
    {
        var s = S;
        var info = s.collectInfo;
        if (s.engineFallbackDone || info is null) return;
        EnsureStaticHardwareLabels();
        if (s.reportGraphicsDeviceName.Length == 0) return;
        s.engineFallbackDone = true;

        string evidence = info.EmulatorEvidence ?? "";
        string gpu = s.reportGraphicsDeviceName.ToLowerInvariant();
        string model = (info.EngineDeviceModelRaw ?? "").ToLowerInvariant();
        string deviceName = (info.DeviceName ?? "").ToLowerInvariant();
        string osVersion = (info.OsVersion ?? "").ToLowerInvariant();
        string processor = (s.reportProcessorType ?? "").ToLowerInvariant();
        var tags = new List<string>(3);
        int points = 0;

        if (!evidence.Contains(T.PlatformGpuTag, StringComparison.Ordinal) && !evidence.Contains(T.GlRendererTag, StringComparison.Ordinal)
            && PymEmulatorTier.IsSuspiciousGpuRenderer(gpu))
        {
            tags.Add(T.HostGpuTag);
            points = 4;
        }
        if (!evidence.Contains(T.DevicePropertyTag, StringComparison.Ordinal)
            && (Hit(model, T.ModelKeywords) || Hit(deviceName, T.NameKeywords) || Hit(osVersion, T.SharedDeviceKeywords.AsSpan(0, 2))))
        {
            tags.Add(T.HostDeviceTag);
            points += 6;
        }
        if (!evidence.Contains(T.ProcessorTag, StringComparison.Ordinal) && Hit(processor, T.ProcessorKeywords)
            && Application.Platform == RuntimePlatform.Android)
        {
            tags.Add(T.HostProcessorTag);
            points += 6;
        }
        if (points < 1) return;

        info.EmulatorScore += points;
        string joined = string.Join(T.EvidenceSeparator, tags);
        info.EmulatorEvidence = IsNoEvidence(evidence) ? joined : evidence + T.EvidenceSeparator + joined;
        SyncEmulatorTierFromScore();
        RebuildEmulatorReport();
        s.deviceProfileDirty = true;

        static bool Hit(string hay, ReadOnlySpan<string> keys)
        {
            foreach (var key in keys)
                if (!string.IsNullOrEmpty(key) && hay.Contains(key, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public static void SyncEmulatorTierFromScore()
    {
        if (S.collectInfo is not { } info) return;
        info.EmulatorTier = PymEmulatorTier.Compute(info.EmulatorScore, info.EmulatorEvidence);
        info.IsEmulator = info.EmulatorTier == PymEmulatorTier.Emulator;
    }

    /// <summary>The product name of a confirmed emulator; empty for any other tier.</summary>
    public static string ResolveEmulatorName()
    {
        var s = S;
        var info = s.collectInfo;
        if (info is null || info.EmulatorTier != PymEmulatorTier.Emulator) return "";
        string joined = string.Join(T.NameJoin, new[]
        {
            info.EmulatorEvidence, info.EngineDeviceModelRaw, info.ModelSku, info.DeviceName, info.AndroidBrand,
            info.AndroidManufacturer, info.AndroidDeviceCodename, s.reportGraphicsDeviceName, info.OsVersion,
        }.Select(static t => t ?? T.NullPlaceholder)).ToLowerInvariant();
        foreach (var (name, keywords) in T.EmulatorNames)
            if (ContainsAny(joined, keywords)) return name;
        return T.GenericEmulatorName;
    }

    public static void RebuildEmulatorReport()
    {
        if (S.collectInfo is not { } info) return;
        info.EmulatorName = ResolveEmulatorName();
        var text = new StringBuilder(512);
        bool real = info.EmulatorTier == PymEmulatorTier.Real;
        text.Append(T.ReportTier).Append(PymEmulatorTier.TierLabel(info.EmulatorTier)).Append(T.LineEnd);
        if (info.EmulatorName.Length > 0) text.Append(T.ReportName).Append(info.EmulatorName).Append(T.LineEnd);
        text.Append(T.ReportTierNumber).Append(Number(info.EmulatorTier)).Append(T.ReportScore).Append(Number(info.EmulatorScore))
            .Append(T.ReportSuspectThreshold).Append(Number(PymEmulatorTier.SuspectScoreThreshold))
            .Append(T.ReportEmulatorThreshold).Append(Number(PymEmulatorTier.EmulatorScoreThreshold)).Append(T.ReportThresholdsEnd);
        if (IsNoEvidence(info.EmulatorEvidence))
            text.Append(real ? T.ReportNoEvidenceReal : T.ReportNoEvidenceOther);
        else
            text.Append(real ? T.ReportEvidenceReal : T.ReportEvidenceOther).Append(info.EmulatorEvidence).Append(T.LineEnd);
        text.Append(T.ReportProbes).Append(Number(info.SensorProbeSessionCount)).Append(T.ReportProbesEnd);
        if (info.SensorProbeSessionCount > 0)
        {
            text.Append(T.ReportFrozen).Append(Number(info.SensorFrozenCount))
                .Append(T.ReportLowVariance).Append(Number(info.SensorLowVarianceCount))
                .Append(T.ReportGenerated).Append(Number(info.SensorComputerGeneratedCount))
                .Append(T.ReportLowEntropy).Append(Number(info.SensorLowEntropyCount))
                .Append(T.ReportDynamicRisk).Append(Number(info.SensorDynamicRiskScore))
                .Append(T.ReportAccel).Append(Number(info.SensorAccelSampleCount)).Append(T.CountMeanSeparator).Append(Mean(info.SensorAccelMean))
                .Append(T.ReportMag).Append(Number(info.SensorMagSampleCount)).Append(T.CountMeanSeparator).Append(Mean(info.SensorMagMean))
                .Append(T.ReportGyro).Append(Number(info.SensorGyroSampleCount)).Append(T.CountMeanSeparator).Append(Mean(info.SensorGyroMean))
                .Append(T.LineEnd);
        }
        info.EmulatorReport = text.ToString();
    }

    /// <summary>False when the text is null or empty or the keys are null; otherwise whether some non-empty key occurs in it.</summary>
    public static bool ContainsAny(string? hay, string[]? keys) => PymEmulatorTier.ContainsAny(hay, keys);

    private static bool IsNoEvidence(string? evidence) => string.IsNullOrEmpty(evidence) || evidence == T.NoneMarker;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Mean(float value) => value.ToString(T.MeanFormat, CultureInfo.InvariantCulture);

    // ---- Root ----

    public static void LoadRootedOnce()
    {
        if (S.collectInfo is not { } info) return;
        info.IsRooted = false;
        try
        {
            info.IsRooted = AndroidBridgeClass.IsRooted();
        }
        catch (Exception)
        {
            // A failing check reports the device as not rooted.
        }
    }

    // ---- Motion-sensor probe ----

    /// <summary>The report tick's probe step: starts a probe when none ran yet or the memory interval has passed.</summary>
    public static void TryStartPeriodicSensorProbe(float currentTime)
    {
        var s = S;
        if (s.lastSensorProbeRealtime >= 0f && currentTime - s.lastSensorProbeRealtime < s.memorySampleInterval) return;
        var bridge = AndroidBridgeClass;
        try
        {
            if (bridge.IsSensorProbeRunning()) return;
            bool ready = s.sensorProbeResultReadyAt >= 0f && currentTime >= s.sensorProbeResultReadyAt;
            if (!s.sensorStatsSynced || ready)
            {
                SyncSensorProbeFieldsFromPlatform();
                MergeBehaviorScoreIfReady();
                s.sensorStatsSynced = true;
                if (ready) s.sensorProbeResultReadyAt = -1f;
            }
            if (!bridge.StartSensorProbe(SensorProbeLengthMs)) return;
        }
        catch (Exception)
        {
            return;
        }
        s.lastSensorProbeRealtime = currentTime;
        s.sensorProbeResultReadyAt = currentTime + SensorProbeResultDelaySec;
    }

    /// <summary>Reads the probe's results when never read or when a probe's results became ready; false when neither holds.</summary>
    private static bool SensorResultStep(State s)
    {
        float now = Time.RealtimeSinceStartup;
        bool ready = s.sensorProbeResultReadyAt >= 0f && now >= s.sensorProbeResultReadyAt;
        if (s.sensorStatsSynced && !ready) return false;
        SyncSensorProbeFieldsFromPlatform();
        MergeBehaviorScoreIfReady();
        s.sensorStatsSynced = true;
        if (ready) s.sensorProbeResultReadyAt = -1f;
        return true;
    }

    /// <summary>Copies the probe's 23 statistics into the record; nothing when a read fails or nothing changed.</summary>
    public static void SyncSensorProbeFieldsFromPlatform()
    {
        var s = S;
        if (s.collectInfo is not { } info) return;
        var b = AndroidBridgeClass;
        SensorStats read;
        try
        {
            read = new SensorStats(
                b.GetSensorProbeSessionCount(), b.GetSensorFrozenCount(), b.GetSensorLowVarianceCount(), b.GetSensorComputerGeneratedCount(),
                b.GetSensorLowEntropyCount(), b.GetSensorDynamicRiskScore(), b.GetSensorProbeElapsedMs(), b.GetSensorProbeDurationMs(),
                b.GetSensorAccelElapsedMs(), b.GetSensorMagElapsedMs(), b.GetSensorGyroElapsedMs(),
                b.GetSensorAccelVariance(), b.GetSensorMagVariance(), b.GetSensorGyroVariance(),
                b.GetSensorAccelEntropy(), b.GetSensorMagEntropy(), b.GetSensorGyroEntropy(),
                b.GetSensorAccelSampleCount(), b.GetSensorMagSampleCount(), b.GetSensorGyroSampleCount(),
                b.GetSensorAccelMean(), b.GetSensorMagMean(), b.GetSensorGyroMean());
        }
        catch (Exception)
        {
            return;
        }
        if (read.Equals(SensorStats.Of(info))) return;
        read.StoreIn(info);
        s.deviceProfileDirty = true;
    }

    /// <summary>Adds the probe's final risk points to the emulator score and evidence, once per evidence text.</summary>
    public static void MergeBehaviorScoreIfReady()
    {
        var s = S;
        if (s.collectInfo is not { } info) return;
        try
        {
            if (!AndroidBridgeClass.IsBehaviorResultReady()) return;
        }
        catch (Exception)
        {
            return;
        }
        int r = info.SensorDynamicRiskScore;
        string? evidence = info.EmulatorEvidence;
        if (evidence is not null && evidence.Contains(T.BehaviourDiscountMarker, StringComparison.Ordinal)) r = Math.Max(0, r - BehaviourDiscount);
        if (r < 1) return;
        if (evidence is not null && evidence.Contains(T.BehaviourTag, StringComparison.Ordinal)) return;
        info.EmulatorScore += r;
        string behaviour = string.Concat(
        [
            T.BehaviourTag, Number(r), T.BehaviourScore, Number(r), T.BehaviourFrozen, Number(info.SensorFrozenCount),
            T.BehaviourLowVariance, Number(info.SensorLowVarianceCount), T.BehaviourGenerated, Number(info.SensorComputerGeneratedCount),
            T.BehaviourLowEntropy, Number(info.SensorLowEntropyCount),
            T.BehaviourAccel, Number(info.SensorAccelSampleCount), T.CountMeanSeparator, Mean(info.SensorAccelMean),
            T.BehaviourMag, Number(info.SensorMagSampleCount), T.CountMeanSeparator, Mean(info.SensorMagMean),
            T.BehaviourGyro, Number(info.SensorGyroSampleCount), T.CountMeanSeparator, Mean(info.SensorGyroMean), T.BehaviourEnd,
        ]);
        info.EmulatorEvidence = IsNoEvidence(evidence) ? behaviour : evidence + T.EvidenceSeparator + behaviour;
        SyncEmulatorTierFromScore();
        RebuildEmulatorReport();
        s.deviceProfileDirty = true;
    }

    /// <summary>The probe's statistics in the platform's reading order; the elapsed times compare as the record stores them.</summary>
    private readonly record struct SensorStats(
        int Probes, int Frozen, int LowVariance, int Generated, int LowEntropy, int Risk, float Elapsed, int Duration,
        float AccelElapsed, float MagElapsed, float GyroElapsed, float AccelVariance, float MagVariance, float GyroVariance,
        float AccelEntropy, float MagEntropy, float GyroEntropy, int AccelSamples, int MagSamples, int GyroSamples,
        float AccelMean, float MagMean, float GyroMean)
    {
        public static SensorStats Of(CollectInfo i) => new(
            i.SensorProbeSessionCount, i.SensorFrozenCount, i.SensorLowVarianceCount, i.SensorComputerGeneratedCount, i.SensorLowEntropyCount,
            i.SensorDynamicRiskScore, i.SensorProbeElapsedMs, i.SensorProbeDurationMs, i.SensorAccelElapsedMs, i.SensorMagElapsedMs,
            i.SensorGyroElapsedMs, i.SensorAccelVariance, i.SensorMagVariance, i.SensorGyroVariance, i.SensorAccelEntropy, i.SensorMagEntropy,
            i.SensorGyroEntropy, i.SensorAccelSampleCount, i.SensorMagSampleCount, i.SensorGyroSampleCount, i.SensorAccelMean, i.SensorMagMean,
            i.SensorGyroMean);

        public void StoreIn(CollectInfo i)
        {
            i.SensorProbeSessionCount = Probes;
            i.SensorFrozenCount = Frozen;
            i.SensorLowVarianceCount = LowVariance;
            i.SensorComputerGeneratedCount = Generated;
            i.SensorLowEntropyCount = LowEntropy;
            i.SensorDynamicRiskScore = Risk;
            i.SensorProbeElapsedMs = Elapsed;
            i.SensorProbeDurationMs = Duration;
            i.SensorAccelElapsedMs = AccelElapsed;
            i.SensorMagElapsedMs = MagElapsed;
            i.SensorGyroElapsedMs = GyroElapsed;
            i.SensorAccelVariance = AccelVariance;
            i.SensorMagVariance = MagVariance;
            i.SensorGyroVariance = GyroVariance;
            i.SensorAccelEntropy = AccelEntropy;
            i.SensorMagEntropy = MagEntropy;
            i.SensorGyroEntropy = GyroEntropy;
            i.SensorAccelSampleCount = AccelSamples;
            i.SensorMagSampleCount = MagSamples;
            i.SensorGyroSampleCount = GyroSamples;
            i.SensorAccelMean = AccelMean;
            i.SensorMagMean = MagMean;
            i.SensorGyroMean = GyroMean;
        }
    }

    // ---- Risk snapshot ----

    public static void WarmupRiskSnapshotOnce()
    {
        try
        {
            AndroidBridgeClass.WarmupRiskSnapshot();
        }
        catch (Exception)
        {
            // A warm-up only prepares the snapshot.
        }
    }

    public static void RefreshRiskSnapshotIfNeeded(bool force)
    {
        var s = S;
        if (s.collectInfo is not { } info || !force) return;
        string snapshot;
        try
        {
            snapshot = AndroidBridgeClass.GetRiskSnapshot() ?? "";
        }
        catch (Exception)
        {
            return;
        }
        info.RiskSnapshot = snapshot;
        s.lastRiskSnapshotRealtime = Time.RealtimeSinceStartup;
        s.deviceProfileDirty = true;
    }

    /// <summary>Once per initialisation, a report built 90 s or more after the last refresh reads the snapshot again.</summary>
    public static void MaybeCatchUpRiskSnapshotHeavy()
    {
        var s = S;
        if (s.riskSnapshotHeavyCatchUpDone || s.collectInfo is not { } info || s.lastRiskSnapshotRealtime < 0f) return;
        float now = Time.RealtimeSinceStartup;
        if (now - s.lastRiskSnapshotRealtime < RiskSnapshotHeavyCatchUpSec) return;
        s.riskSnapshotHeavyCatchUpDone = true;
        string snapshot;
        try
        {
            snapshot = AndroidBridgeClass.GetRiskSnapshot() ?? "";
        }
        catch (Exception)
        {
            return;
        }
        if (snapshot.Length == 0) return;
        info.RiskSnapshot = snapshot;
        s.lastRiskSnapshotRealtime = now;
        s.deviceProfileDirty = true;
    }

    [ScriptMember]
    public static string GetRiskSnapshotJson() => S.collectInfo?.RiskSnapshot ?? "";

    [ScriptMember]
    public static string ForceRefreshRiskSnapshot()
    {
        RefreshRiskSnapshotIfNeeded(true);
        return GetRiskSnapshotJson();
    }
}
