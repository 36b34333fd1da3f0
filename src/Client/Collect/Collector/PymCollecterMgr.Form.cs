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

    /// <summary>
    /// The form's text buffer, kept for the next report of the thread. One that grew past
    /// <see cref="KeptFormCapacity"/> for a large report is let go.
    /// </summary>
    [ThreadStatic] private static StringBuilder? formText;

    /// <summary>The largest form buffer, in characters, kept between reports.</summary>
    private const int KeptFormCapacity = 65_536;

    /// <summary>The timing detail's text buffer, kept for the next report of the thread.</summary>
    [ThreadStatic] private static StringBuilder? detailText;

    /// <summary>The whole report form: main body, tracking events when any, then the timing rows.</summary>
    internal static string BuildReportFormData(CultureInfo culture, bool includeQuickDebugExtras, string? trackingEventsPayload)
    {
        var builder = AppendReportForm(culture, includeQuickDebugExtras, trackingEventsPayload);
        string form = builder.ToString();
        ReleaseFormText(builder);
        return form;
    }

    /// <summary>The whole report form as the UTF-8 body of its post, built as <see cref="BuildReportFormData"/> builds it.</summary>
    internal static byte[] BuildReportFormBody(CultureInfo culture, bool includeQuickDebugExtras, string? trackingEventsPayload)
    {
        var builder = AppendReportForm(culture, includeQuickDebugExtras, trackingEventsPayload);
        int length = 0;
        foreach (var chunk in builder.GetChunks()) length += Encoding.UTF8.GetByteCount(chunk.Span);
        var body = new byte[length];
        int at = 0;
        // The form is percent-encoded, so no character spans two chunks' worth of bytes.
        foreach (var chunk in builder.GetChunks()) at += Encoding.UTF8.GetBytes(chunk.Span, body.AsSpan(at));
        ReleaseFormText(builder);
        return body;
    }

    /// <summary>
    /// The form's UTF-8 body written into <paramref name="buffer"/> from its start, the buffer replaced by a larger
    /// one when the body does not fit; returns the body's length.
    /// </summary>
    internal static int BuildReportFormBodyInto(CultureInfo culture, bool includeQuickDebugExtras, string? trackingEventsPayload, ref byte[]? buffer)
    {
        var builder = AppendReportForm(culture, includeQuickDebugExtras, trackingEventsPayload);
        int length = 0;
        foreach (var chunk in builder.GetChunks()) length += Encoding.UTF8.GetByteCount(chunk.Span);
        if (buffer is null || buffer.Length < length) buffer = new byte[Math.Max(length + length / 4, FormInitialCapacity * 2)];
        int at = 0;
        foreach (var chunk in builder.GetChunks()) at += Encoding.UTF8.GetBytes(chunk.Span, buffer.AsSpan(at));
        ReleaseFormText(builder);
        return length;
    }

    private static StringBuilder AppendReportForm(CultureInfo culture, bool includeQuickDebugExtras, string? trackingEventsPayload)
    {
        var builder = formText ??= new StringBuilder(FormInitialCapacity);
        builder.Clear();
        AppendReportFormMainBody(builder, culture, includeQuickDebugExtras);
        if (!string.IsNullOrEmpty(trackingEventsPayload)) AppendUrlEncodedFormPair(builder, R.TrackingEvents, trackingEventsPayload);
        var info = S.collectInfo;
        if (info is not null)
        {
            AppendReportFormTimingFiveFields(builder, culture, info.CollectTimingMemoryMs, info.CollectTimingLuaMs, info.CollectTimingThermalMs,
                info.CollectTimingFormMs, info.BatterySampleAgeSec);
            if (info.TryGetPendingTimingDetailFigures(out var figures))
                AppendReportFormTimingDetailTwoFields(builder, culture, figures, info.CollectTimingTotalMs);
            else
                AppendReportFormTimingDetailTwoFields(builder, culture, info.CollectTimingDetail, info.CollectTimingTotalMs);
        }
        return builder;
    }

    private static void ReleaseFormText(StringBuilder builder)
    {
        if (builder.Capacity > KeptFormCapacity) formText = null;
        else builder.Clear();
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

        // The numbers of the main rows are written in the invariant culture whatever the form's culture.
        var invariant = CultureInfo.InvariantCulture;
        var head = R.HeadKeys;
        AppendFormPair(builder, head[0], s.appId);
        AppendClientReportAtPair(builder, head[1]);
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
        AppendFormPair(builder, head[13], info.EmulatorTier);
        AppendFormPair(builder, head[14], info.EmulatorScore);

        if (profileDue)
        {
            var p = R.DeviceProfileKeys;
            int k = 0;
            AppendUrlEncodedFormPair(builder, p[k++], info.EmulatorEvidence);
            AppendUrlEncodedFormPair(builder, p[k++], info.EmulatorReport);
            AppendUrlEncodedFormPair(builder, p[k++], info.EmulatorName);
            AppendUrlEncodedFormPair(builder, p[k++], Flag(info.IsRooted));
            AppendFormPair(builder, p[k++], info.SensorProbeSessionCount);
            AppendFormPair(builder, p[k++], info.SensorFrozenCount);
            AppendFormPair(builder, p[k++], info.SensorLowVarianceCount);
            AppendFormPair(builder, p[k++], info.SensorComputerGeneratedCount);
            AppendFormPair(builder, p[k++], info.SensorLowEntropyCount);
            AppendFormPair(builder, p[k++], info.SensorDynamicRiskScore);
            AppendFormPair(builder, p[k++], info.SensorProbeElapsedMs, R.MetricFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorProbeDurationMs);
            AppendFormPair(builder, p[k++], info.SensorAccelElapsedMs, R.MetricFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorMagElapsedMs, R.MetricFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorGyroElapsedMs, R.MetricFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorAccelVariance, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorMagVariance, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorGyroVariance, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorAccelEntropy, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorMagEntropy, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorGyroEntropy, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorAccelSampleCount);
            AppendFormPair(builder, p[k++], info.SensorMagSampleCount);
            AppendFormPair(builder, p[k++], info.SensorGyroSampleCount);
            AppendFormPair(builder, p[k++], info.SensorAccelMean, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorMagMean, R.SensorStatFormat, invariant);
            AppendFormPair(builder, p[k++], info.SensorGyroMean, R.SensorStatFormat, invariant);
            AppendUrlEncodedFormPair(builder, p[k++], info.RiskSnapshot);
            System.Diagnostics.Debug.Assert(k == p.Length);
            s.lastUploadedRiskSnapshot = info.RiskSnapshot ?? "";
            s.deviceProfileDirty = false;
            s.lastDeviceProfileUploadRealtime = now;
        }

        EnsureStaticHardwareLabels();
        var b = R.BodyKeys;
        int j = 0;
        AppendUrlEncodedFormPair(builder, b[j++], info.NetworkType);
        AppendFormPair(builder, b[j++], info.NetworkLatencyMs);
        AppendUrlEncodedFormPair(builder, b[j++], info.Device);
        AppendFormPair(builder, b[j++], info.CPUCoreCount);
        AppendFormPair(builder, b[j++], info.HardwareCpuCoreCount);
        AppendFormPair(builder, b[j++], info.GPUMemorySizeMB);
        AppendFormPair(builder, b[j++], info.CurrentFPS);
        AppendFormPair(builder, b[j++], info.TargetFPS);
        AppendFormPair(builder, b[j++], info.FpsMatchRate, R.MetricFormat, invariant);
        AppendFormPair(builder, b[j++], info.AverageFrameTimeMS, R.MetricFormat, invariant);
        AppendFormPair(builder, b[j++], info.P99FrameTimeMS, R.MetricFormat, invariant);
        AppendFormPair(builder, b[j++], info.LagFrameCount);
        AppendFormPair(builder, b[j++], info.LagFrameRatio, R.RatioFormat, invariant);
        AppendFormPair(builder, b[j++], info.TotalFramesInPeriod);
        AppendFormPair(builder, b[j++], info.JankCount);
        AppendFormPair(builder, b[j++], info.BigJankCount);
        AppendFormPair(builder, b[j++], info.FpsJitterCount);
        AppendFormPair(builder, b[j++], info.FpsJitterMs, R.TimingFormat, invariant);
        AppendFormPair(builder, b[j++], info.PeriodSeconds, R.SecondsFormat, invariant);
        AppendFormPair(builder, b[j++], info.NativePssMB, R.MetricFormat, invariant);
        AppendFormPair(builder, b[j++], info.PeakNativePssMB, R.MetricFormat, invariant);
        AppendFormPair(builder, b[j++], info.TotalPssMB, R.MetricFormat, invariant);
        AppendUrlEncodedFormPair(builder, b[j++], info.Version);
        AppendUrlEncodedFormPair(builder, b[j++], info.HotfixVersion);
        AppendUrlEncodedFormPair(builder, b[j++], info.BrindleSdkVersion ?? PymCollecterSdk.Version);
        AppendUrlEncodedFormPair(builder, b[j++], s.sceneId);
        AppendFormPair(builder, b[j++], info.LuaMemoryMB);
        AppendFormPair(builder, b[j++], info.TotalMemoryMB);
        AppendFormPair(builder, b[j++], info.UsedMemoryMB);
        AppendFormPair(builder, b[j++], info.AvailableMemoryPercent, R.GeneralFormat, invariant);
        AppendFormPair(builder, b[j++], info.UsedMemoryPercent, R.GeneralFormat, invariant);
        AppendUrlEncodedFormPair(builder, b[j++], Flag(info.Supports2DArrayTextures));
        AppendUrlEncodedFormPair(builder, b[j++], Flag(info.SupportsAstc));
        AppendFormPair(builder, b[j++], info.AppRunTimeSeconds);
        AppendFormPair(builder, b[j++], DeviceTierScore());
        AppendUrlEncodedFormPair(builder, b[j++], DeviceTierLabel());
        AppendUrlEncodedFormPair(builder, b[j++], s.reportGraphicsDeviceName);
        AppendUrlEncodedFormPair(builder, b[j++], s.reportProcessorType);
        AppendFormPair(builder, b[j++], s.cachedBatteryLevelInt);
        AppendUrlEncodedFormPair(builder, b[j++], s.cachedBatteryTemperatureStr);
        AppendUrlEncodedFormPair(builder, b[j++], s.cachedBatteryStateStr);
        AppendUrlEncodedFormPair(builder, b[j++], info.ThermalStatusString);
        AppendUrlEncodedFormPair(builder, b[j++], info.CustomData);
        System.Diagnostics.Debug.Assert(j == b.Length);

        if (includeQuickDebugExtras)
        {
            AppendUrlEncodedFormPair(builder, R.QuickDebug, PymTexts.TrueText);
            AppendOverviewSnapshot(builder);
        }

        static string Flag(bool value) => value ? PymTexts.TrueText : PymTexts.FalseText;
    }

    /// <summary>A pair whose value is a whole number in the invariant culture.</summary>
    private static void AppendFormPair(StringBuilder builder, string key, long value)
    {
        Span<char> text = stackalloc char[24];
        if (value.TryFormat(text, out int n, default, CultureInfo.InvariantCulture)) AppendFormPair(builder, key, text[..n]);
        else AppendUrlEncodedFormPair(builder, key, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A pair whose value is a number in the format and culture.</summary>
    private static void AppendFormPair(StringBuilder builder, string key, float value, string format, CultureInfo culture)
    {
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out int n, format, culture)) AppendFormPair(builder, key, text[..n]);
        else AppendUrlEncodedFormPair(builder, key, value.ToString(format, culture));
    }

    /// <summary>The report time's pair: the local wall-clock time in the form's pattern, empty when it cannot be formatted.</summary>
    private static void AppendClientReportAtPair(StringBuilder builder, string key)
    {
        Span<char> text = stackalloc char[64];
        bool written;
        int n = 0;
        try
        {
            written = DateTime.Now.TryFormat(text, out n, S.clientReportAtPattern, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            AppendFormPair(builder, key, ReadOnlySpan<char>.Empty);
            return;
        }
        if (written) AppendFormPair(builder, key, text[..n]);
        else AppendUrlEncodedFormPair(builder, key, FormatClientReportAt());
    }

    private static void AppendFormPair(StringBuilder builder, string key, ReadOnlySpan<char> value)
    {
        if (builder.Length > 0) builder.Append('&');
        AppendEscapedFormValue(builder, key);
        builder.Append('=');
        AppendEscapedFormText(builder, value);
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
        AppendFormPair(builder, k[0], memoryMs, R.TimingFormat, culture);
        AppendFormPair(builder, k[1], luaMs, R.TimingFormat, culture);
        AppendFormPair(builder, k[2], thermalMs, R.TimingFormat, culture);
        AppendFormPair(builder, k[3], formMs, R.TimingFormat, culture);
        AppendFormPair(builder, k[4], batteryAgeSec, R.SecondsFormat, culture);
    }

    /// <summary>Rows 108 and 109.</summary>
    internal static void AppendReportFormTimingDetailTwoFields(StringBuilder builder, CultureInfo culture, string? detail, float totalMs)
    {
        AppendUrlEncodedFormPair(builder, R.TimingKeys[5], detail);
        AppendFormPair(builder, R.TimingKeys[6], totalMs, R.TimingFormat, culture);
    }

    /// <summary>The detail and total pairs, the detail text written from its figures in place, byte for byte as its string would be.</summary>
    internal static void AppendReportFormTimingDetailTwoFields(StringBuilder builder, CultureInfo culture, TimingDetailFigures figures, float totalMs)
    {
        if (builder.Length > 0) builder.Append('&');
        AppendEscapedFormValue(builder, R.TimingKeys[5]);
        builder.Append('=');
        var detail = AppendCollectTimingDetail(culture, figures.MemoryMs, figures.LuaMs, figures.ThermalMs, figures.BatteryAgeSec, figures.TotalMs);
        foreach (var chunk in detail.GetChunks()) AppendEscapedFormText(builder, chunk.Span);
        detail.Clear();
        AppendFormPair(builder, R.TimingKeys[6], totalMs, R.TimingFormat, culture);
    }

    /// <summary>The timing detail text: the three step times, the battery sample's age and interval, and the total.</summary>
    internal static string BuildCollectTimingDetailString(CultureInfo culture, float memoryMs, float luaMs, float thermalMs, float batteryAgeSec, float totalMs)
    {
        var builder = AppendCollectTimingDetail(culture, memoryMs, luaMs, thermalMs, batteryAgeSec, totalMs);
        string detail = builder.ToString();
        builder.Clear();
        return detail;
    }

    /// <summary>The timing detail text in the thread's kept builder, which the caller clears when done with it.</summary>
    private static StringBuilder AppendCollectTimingDetail(CultureInfo culture, float memoryMs, float luaMs, float thermalMs, float batteryAgeSec, float totalMs)
    {
        var builder = detailText ??= new StringBuilder(256);
        builder.Clear();
        AppendNumber(builder.Append(R.DetailMemory), memoryMs, R.TimingFormat, culture);
        AppendNumber(builder.Append(R.DetailLua), luaMs, R.TimingFormat, culture);
        AppendNumber(builder.Append(R.DetailThermal), thermalMs, R.TimingFormat, culture);
        AppendNumber(builder.Append(R.DetailBatteryAge), batteryAgeSec, R.SecondsFormat, culture);
        AppendNumber(builder.Append(R.DetailBatteryInterval), BatterySampleInterval, R.GeneralFormat, culture);
        AppendNumber(builder.Append(R.DetailTotal), totalMs, R.TimingFormat, culture);
        return builder;
    }

    private static void AppendNumber(StringBuilder builder, float value, string format, CultureInfo culture)
    {
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out int n, format, culture)) builder.Append(text[..n]);
        else builder.Append(value.ToString(format, culture));
    }

    /// <summary>One pair: the escaped key, "=", the escaped value (null as empty), after "&amp;" unless it is the first.</summary>
    internal static void AppendUrlEncodedFormPair(StringBuilder builder, string key, string? value)
    {
        if (builder.Length > 0) builder.Append('&');
        AppendEscapedFormValue(builder, key);
        builder.Append('=');
        AppendEscapedFormValue(builder, value);
    }

    /// <summary>Percent-encodes the value (RFC 3986 unreserved characters kept), in pieces that never split a surrogate pair.</summary>
    internal static void AppendEscapedFormValue(StringBuilder builder, string? value) => AppendEscapedFormText(builder, value);

    private static void AppendEscapedFormText(StringBuilder builder, ReadOnlySpan<char> value)
    {
        var rest = value;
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
