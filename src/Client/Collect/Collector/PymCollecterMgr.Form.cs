using System.Buffers;
using System.Globalization;
using System.Text;
using Engine;
using R = Pym.PymTexts.Report;

namespace Pym;

public static partial class PymCollecterMgr
{
    /// <summary>Values longer than this are escaped in pieces of at most this many characters.</summary>
    public const int EscapePieceLength = 30_000;

    /// <summary>The initial capacity of a form's text buffer.</summary>
    public const int FormInitialCapacity = 2048;

    internal sealed partial class State
    {
        // Device-profile bookkeeping of the form.
        public string lastUploadedRiskSnapshot = "";
        public float lastDeviceProfileUploadRealtime = -1f;
        public string clientReportAtPattern = R.ClientReportAtPattern;
    }

    /// <summary>The whole report form: main body, tracking events when any, then the timing rows.</summary>
    internal static string BuildReportFormData(CultureInfo culture, bool includeQuickDebugExtras, string? trackingEventsPayload)
    {
        var builder = new StringBuilder(FormInitialCapacity);
        AppendReportFormMainBody(builder, culture, includeQuickDebugExtras);
        if (!string.IsNullOrEmpty(trackingEventsPayload)) AppendUrlEncodedFormPair(builder, R.TrackingEvents, trackingEventsPayload);
        var info = S.collectInfo;
        if (info is not null)
        {
            AppendReportFormTimingFiveFields(builder, culture, info.CollectTimingMemoryMs, info.CollectTimingLuaMs, info.CollectTimingThermalMs,
                info.CollectTimingFormMs, info.BatterySampleAgeSec);
            AppendReportFormTimingDetailTwoFields(builder, culture, info.CollectTimingDetail, info.CollectTimingTotalMs);
        }
        return builder.ToString();
    }

    /// <summary>Rows 1 to 101 of the form, with the device-profile block when it is due.</summary>
    internal static void AppendReportFormMainBody(StringBuilder builder, CultureInfo culture, bool includeQuickDebugExtras)
    {
        var s = S;
        var info = s.collectInfo;
        if (info is null) return;
        bool editor = Application.IsEditor;

        RefreshEmulatorDetectIfNeeded();
        ApplyEngineEmulatorFallbackHeuristics();
        if (string.IsNullOrEmpty(info.EmulatorReport)) RebuildEmulatorReport();
        RefreshNetworkFieldsForReport();
        MaybeCatchUpRiskSnapshotHeavy();

        float now = Time.RealtimeSinceStartup;
        bool profileDue = s.deviceProfileDirty
            || (!string.IsNullOrEmpty(info.RiskSnapshot) && !string.Equals(info.RiskSnapshot, s.lastUploadedRiskSnapshot, StringComparison.Ordinal))
            || s.lastDeviceProfileUploadRealtime < 0f
            || now - s.lastDeviceProfileUploadRealtime >= DeviceProfileResendSec;

        var head = R.HeadKeys;
        AppendUrlEncodedFormPair(builder, head[0], Int(s.appId));
        AppendUrlEncodedFormPair(builder, head[1], FormatClientReportAt());
        AppendUrlEncodedFormPair(builder, head[2], info.Uid);
        AppendUrlEncodedFormPair(builder, head[3], editor ? R.RunEnvEditor : R.RunEnvDevice);
        AppendUrlEncodedFormPair(builder, head[4], info.OperatingSystem);
        AppendUrlEncodedFormPair(builder, head[5], info.OsVersion ?? R.OsVersionUnknown);
        AppendUrlEncodedFormPair(builder, head[6], info.ModelSku);
        AppendUrlEncodedFormPair(builder, head[7], info.EngineDeviceModelRaw);
        AppendUrlEncodedFormPair(builder, head[8], info.AndroidBrand);
        AppendUrlEncodedFormPair(builder, head[9], info.AndroidManufacturer);
        AppendUrlEncodedFormPair(builder, head[10], info.AndroidDeviceCodename);
        AppendUrlEncodedFormPair(builder, head[11], info.DeviceName);
        AppendUrlEncodedFormPair(builder, head[12], Flag(info.IsEmulator));
        AppendUrlEncodedFormPair(builder, head[13], Int(info.EmulatorTier));
        AppendUrlEncodedFormPair(builder, head[14], Int(info.EmulatorScore));

        if (profileDue)
        {
            var p = R.DeviceProfileKeys;
            string?[] values =
            [
                info.EmulatorEvidence, info.EmulatorReport, info.EmulatorName, Flag(info.IsRooted), Int(info.SensorProbeSessionCount),
                Int(info.SensorFrozenCount), Int(info.SensorLowVarianceCount), Int(info.SensorComputerGeneratedCount), Int(info.SensorLowEntropyCount),
                Int(info.SensorDynamicRiskScore), Num(info.SensorProbeElapsedMs, R.MetricFormat), Int(info.SensorProbeDurationMs),
                Num(info.SensorAccelElapsedMs, R.MetricFormat), Num(info.SensorMagElapsedMs, R.MetricFormat), Num(info.SensorGyroElapsedMs, R.MetricFormat),
                Num(info.SensorAccelVariance, R.SensorStatFormat), Num(info.SensorMagVariance, R.SensorStatFormat), Num(info.SensorGyroVariance, R.SensorStatFormat),
                Num(info.SensorAccelEntropy, R.SensorStatFormat), Num(info.SensorMagEntropy, R.SensorStatFormat), Num(info.SensorGyroEntropy, R.SensorStatFormat),
                Int(info.SensorAccelSampleCount), Int(info.SensorMagSampleCount), Int(info.SensorGyroSampleCount),
                Num(info.SensorAccelMean, R.SensorStatFormat), Num(info.SensorMagMean, R.SensorStatFormat), Num(info.SensorGyroMean, R.SensorStatFormat),
                info.RiskSnapshot,
            ];
            for (int i = 0; i < p.Length; i++) AppendUrlEncodedFormPair(builder, p[i], values[i]);
            s.lastUploadedRiskSnapshot = info.RiskSnapshot ?? "";
            s.deviceProfileDirty = false;
            s.lastDeviceProfileUploadRealtime = now;
        }

        EnsureStaticHardwareLabels();
        var b = R.BodyKeys;
        string?[] body =
        [
            info.NetworkType, Int(info.NetworkLatencyMs), info.Device, Int(info.CPUCoreCount), Int(info.HardwareCpuCoreCount), Int(info.GPUMemorySizeMB),
            Int(info.CurrentFPS), Int(info.TargetFPS), Num(info.FpsMatchRate, R.MetricFormat), Num(info.AverageFrameTimeMS, R.MetricFormat),
            Num(info.P99FrameTimeMS, R.MetricFormat), Int(info.LagFrameCount), Num(info.LagFrameRatio, R.RatioFormat), Int(info.TotalFramesInPeriod),
            Int(info.JankCount), Int(info.BigJankCount), Int(info.FpsJitterCount), Num(info.FpsJitterMs, R.TimingFormat),
            Num(info.PeriodSeconds, R.SecondsFormat), Num(info.NativePssMB, R.MetricFormat), Num(info.PeakNativePssMB, R.MetricFormat),
            Num(info.TotalPssMB, R.MetricFormat), info.Version, info.HotfixVersion, info.BrindleSdkVersion ?? PymCollecterSdk.Version, s.sceneId,
            Int(info.LuaMemoryMB), Int(info.TotalMemoryMB), Int(info.UsedMemoryMB), Num(info.AvailableMemoryPercent, R.GeneralFormat),
            Num(info.UsedMemoryPercent, R.GeneralFormat), Flag(info.Supports2DArrayTextures), Flag(info.SupportsAstc),
            info.AppRunTimeSeconds.ToString(CultureInfo.InvariantCulture), Int(DeviceTierScore()), DeviceTierLabel(),
            s.reportGraphicsDeviceName, s.reportProcessorType, Int(s.cachedBatteryLevelInt), s.cachedBatteryTemperatureStr,
            s.cachedBatteryStateStr, info.ThermalStatusString, info.CustomData,
        ];
        for (int i = 0; i < b.Length; i++) AppendUrlEncodedFormPair(builder, b[i], body[i]);

        if (includeQuickDebugExtras)
        {
            AppendUrlEncodedFormPair(builder, R.QuickDebug, PymTexts.TrueText);
            AppendOverviewSnapshot(builder);
        }

        static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
        static string Flag(bool value) => value ? PymTexts.TrueText : PymTexts.FalseText;
        static string Num(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>Rows 88 to 101 while a bench session has an open tag: its running totals.</summary>
    private static void AppendOverviewSnapshot(StringBuilder builder)
    {
        if (!PymExtremeBenchSession.TryGetActiveOverviewSnapshot(out var o)) return;
        float[] values = [o.ScriptMs, o.RenderMs, o.PhysicsMs, o.AnimMs, o.UiMs, o.LoadingMs, o.ParticleMs, o.WaitMs, o.NativeMs, o.FtMainMs, o.FtRenderMs, o.FtGpuMs, o.FtPresentMs];
        AppendUrlEncodedFormPair(builder, R.OverviewKeys[0], o.TagName);
        for (int i = 0; i < values.Length; i++)
            AppendUrlEncodedFormPair(builder, R.OverviewKeys[i + 1], values[i].ToString(R.TimingFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>The local wall-clock time in the form's pattern; empty when it cannot be formatted.</summary>
    internal static string FormatClientReportAt()
    {
        try
        {
            return DateTime.Now.ToString(S.clientReportAtPattern, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            return "";
        }
    }

    /// <summary>Rows 103 to 107.</summary>
    internal static void AppendReportFormTimingFiveFields(StringBuilder builder, CultureInfo culture, float memoryMs, float luaMs, float thermalMs,
        float formMs, float batteryAgeSec)
    {
        var k = R.TimingKeys;
        AppendUrlEncodedFormPair(builder, k[0], memoryMs.ToString(R.TimingFormat, culture));
        AppendUrlEncodedFormPair(builder, k[1], luaMs.ToString(R.TimingFormat, culture));
        AppendUrlEncodedFormPair(builder, k[2], thermalMs.ToString(R.TimingFormat, culture));
        AppendUrlEncodedFormPair(builder, k[3], formMs.ToString(R.TimingFormat, culture));
        AppendUrlEncodedFormPair(builder, k[4], batteryAgeSec.ToString(R.SecondsFormat, culture));
    }

    /// <summary>Rows 108 and 109.</summary>
    internal static void AppendReportFormTimingDetailTwoFields(StringBuilder builder, CultureInfo culture, string? detail, float totalMs)
    {
        AppendUrlEncodedFormPair(builder, R.TimingKeys[5], detail);
        AppendUrlEncodedFormPair(builder, R.TimingKeys[6], totalMs.ToString(R.TimingFormat, culture));
    }

    /// <summary>The timing detail text: the three step times, the battery sample's age and interval, and the total.</summary>
    internal static string BuildCollectTimingDetailString(CultureInfo culture, float memoryMs, float luaMs, float thermalMs, float batteryAgeSec, float totalMs)
        => R.DetailMemory + memoryMs.ToString(R.TimingFormat, culture)
            + R.DetailLua + luaMs.ToString(R.TimingFormat, culture)
            + R.DetailThermal + thermalMs.ToString(R.TimingFormat, culture)
            + R.DetailBatteryAge + batteryAgeSec.ToString(R.SecondsFormat, culture)
            + R.DetailBatteryInterval + BatterySampleInterval.ToString(R.GeneralFormat, culture)
            + R.DetailTotal + totalMs.ToString(R.TimingFormat, culture);

    /// <summary>One pair: the escaped key, "=", the escaped value (null as empty), after "&amp;" unless it is the first.</summary>
    internal static void AppendUrlEncodedFormPair(StringBuilder builder, string key, string? value)
    {
        if (builder.Length > 0) builder.Append('&');
        AppendEscapedFormValue(builder, key);
        builder.Append('=');
        AppendEscapedFormValue(builder, value);
    }

    /// <summary>Percent-encodes the value (RFC 3986 unreserved characters kept), in pieces that never split a surrogate pair.</summary>
    internal static void AppendEscapedFormValue(StringBuilder builder, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var rest = value.AsSpan();
        while (rest.Length > 0)
        {
            int take = Math.Min(rest.Length, EscapePieceLength);
            if (take < rest.Length && char.IsHighSurrogate(rest[take - 1])) take--;
            EscapePiece(builder, rest[..take]);
            rest = rest[take..];
        }
    }

    private static void EscapePiece(StringBuilder builder, ReadOnlySpan<char> piece)
    {
        Span<byte> small = stackalloc byte[512];
        int i = 0;
        while (i < piece.Length)
        {
            char c = piece[i];
            if (IsUnreserved(c))
            {
                int start = i;
                while (i < piece.Length && IsUnreserved(piece[i])) i++;
                builder.Append(piece[start..i]);
                continue;
            }
            int runStart = i;
            while (i < piece.Length && !IsUnreserved(piece[i])) i++;
            var run = piece[runStart..i];
            int max = Encoding.UTF8.GetMaxByteCount(run.Length);
            byte[]? rented = max > 512 ? ArrayPool<byte>.Shared.Rent(max) : null;
            Span<byte> bytes = rented is null ? small : rented;
            int n = Encoding.UTF8.GetBytes(run, bytes);
            foreach (byte x in bytes[..n])
            {
                builder.Append('%');
                builder.Append(HexDigits[x >> 4]);
                builder.Append(HexDigits[x & 15]);
            }
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private const string HexDigits = "0123456789ABCDEF";

    private static bool IsUnreserved(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~';
}
