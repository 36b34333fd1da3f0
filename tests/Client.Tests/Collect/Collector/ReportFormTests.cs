using System.Globalization;
using System.Text;
using Engine;
using LocalServer.Collect;
using Pym;
using R = Pym.PymTexts.Report;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class ReportFormTests : CollectorFixture
{
    private static string Escape(string? value)
    {
        var builder = new StringBuilder();
        PymCollecterMgr.AppendEscapedFormValue(builder, value);
        return builder.ToString();
    }

    private static ReceivedReport Read(string form, ReportChannel channel = ReportChannel.Normal)
    {
        var (report, problem) = ReportForm.Read(channel, form, null, null);
        Assert.True(report is not null, problem);
        return report;
    }

    private static string Build(bool quick = false, string payload = "")
        => PymCollecterMgr.BuildReportFormData(CultureInfo.InvariantCulture, quick, payload);

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("x&y=z+w", "x%26y%3Dz%2Bw")]
    [InlineData("-._~AZaz09", "-._~AZaz09")]
    [InlineData("Grüße 東京", "Gr%C3%BC%C3%9Fe%20%E6%9D%B1%E4%BA%AC")]
    [InlineData("😀/?#%", "%F0%9F%98%80%2F%3F%23%25")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ValuesArePercentEncodedAndTheStandInDecodesThemBack(string? value, string escaped)
    {
        Assert.Equal(escaped, Escape(value));
        var builder = new StringBuilder();
        PymCollecterMgr.AppendUrlEncodedFormPair(builder, "k y", value);
        var pair = Assert.Single(ReportForm.Decode(builder.ToString()));
        Assert.Equal("k y", pair.Key);
        Assert.Equal(value ?? "", pair.Value);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(29_999)]
    [InlineData(30_000)]
    [InlineData(59_999)]
    public void ALongValueIsEscapedAsAWholeEvenAcrossASurrogatePair(int pairAt)
    {
        var chars = new char[70_000];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + i % 26);
        if (pairAt >= 0)
        {
            chars[pairAt] = '\uD83D';
            chars[pairAt + 1] = '\uDE00';
        }
        chars[100] = ' ';
        string value = new(chars);
        Assert.Equal(Uri.EscapeDataString(value), Escape(value));
    }

    [Fact]
    public void TheTimingDetailWrittenFromItsFiguresIsTheTextItsFieldGives()
    {
        PymCollecterMgr.Init(42, "http://127.0.0.1:1/collect/report");
        Info.SetTimingDetailFigures(1.25f, 0.0034f, 2f, 12.5f, 3.2534f);
        string fromFigures = Build();
        string text = Info.CollectTimingDetail;
        Assert.Equal("mem=1.25;lua=0.003;thermal=2;batteryAge=12.5;batteryInterval=60;total=3.253", text);
        string fromText = Build();
        string key = "&" + R.TimingKeys[5] + "=";
        Assert.Equal(fromText[fromText.IndexOf(key, StringComparison.Ordinal)..], fromFigures[fromFigures.IndexOf(key, StringComparison.Ordinal)..]);
        Assert.Equal(text, Read(fromFigures)["CollectTimingDetail"]);

        // A text set in its place is what the form sends.
        Info.CollectTimingDetail = "set & kept";
        Assert.Equal("set & kept", Read(Build())["CollectTimingDetail"]);
    }

    [Fact]
    public void TheFormHasEveryRowInOrderWithItsFormats()
    {
        PymCollecterMgr.Init(42, "http://127.0.0.1:1/collect/report");
        PymCollecterMgr.SetHotfixVersion(null);
        PymCollecterMgr.SetSceneID("lobby & more");
        Info.FpsMatchRate = 99.456f;
        Info.LagFrameRatio = 0.123456f;
        Info.FpsJitterMs = 1.23456f;
        Info.PeriodSeconds = 30.04f;
        Info.AvailableMemoryPercent = 12.3456789f;
        Info.AppRunTimeSeconds = 5_000_000_000L;
        Info.CollectTimingMemoryMs = 1.5f;
        Info.CollectTimingTotalMs = 2.25f;
        Info.BatterySampleAgeSec = -1f;

        var report = Read(Build());
        Assert.Equal("42", report[R.AppId]);
        Assert.True(DateTime.TryParseExact(report[R.ClientReportAt], R.ClientReportAtPattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
        Assert.Equal(R.RunEnvDevice, report[R.RunEnv]);
        Assert.Equal("", report[R.HotfixVersion]);
        Assert.Equal("lobby & more", report["SceneID"]);
        Assert.Equal("99.46", report["FpsMatchRate"]);
        Assert.Equal("0.1235", report["LagFrameRatio"]);
        Assert.Equal("1.235", report["FpsJitterMs"]);
        Assert.Equal("30", report["PeriodSeconds"]);
        Assert.Equal("12.34568", report["AvailableMemoryPercent"]);
        Assert.Equal("5000000000", report["AppRunTimeSeconds"]);
        Assert.Equal("1.5", report["CollectTimingMemoryMs"]);
        Assert.Equal("2.25", report["CollectTimingTotalMs"]);
        Assert.Equal("-1", report["BatterySampleAgeSec"]);
        Assert.Equal("0", report["LuaMemoryMB"]);
        Assert.False(report.Has(R.TrackingEvents));
        Assert.False(report.Has(R.QuickDebug));
        Assert.Equal(R.TimingKeys, report.Keys.TakeLast(7));

        var withEvents = Read(Build(payload: "[{\"a\":1}]"));
        Assert.Equal("[{\"a\":1}]", withEvents[R.TrackingEvents]);
        Assert.Equal(R.TimingKeys, withEvents.Keys.TakeLast(7));

        var quick = Read(Build(quick: true), ReportChannel.QuickDebug);
        Assert.Equal(PymTexts.TrueText, quick[R.QuickDebug]);
        Assert.False(quick.Has(R.QdTag));
        Assert.Null(ReportForm.Read(ReportChannel.Normal, Build(quick: true), null, null).Report);
    }

    [Fact]
    public void EveryFreshStartWarmsTheFormUpSoItsFirstReportLeavesTheProfileForLater()
    {
        for (int start = 0; start < 2; start++)
        {
            PymCollecterMgr.Init(1, "http://127.0.0.1:1/collect/report");
            Host.Clock.Advance(30);
            Frames(1);
            Assert.False(Read(Build()).Has("IsRooted"), $"start {start}");
            PymCollecterMgr.ShutDown();
            Frames(1);
            Assert.False(PymCollecterMgr.IsInited);
        }
    }

    [Fact]
    public void TheDeviceProfileIsSentWhenDirtyChangedOrStale()
    {
        PymCollecterMgr.Init(1, "http://127.0.0.1:1/collect/report");
        Host.Clock.Advance(30);
        Frames(1);
        Assert.False(Read(Build()).Has("RiskSnapshot"));

        PymCollecterMgr.ForceRefreshRiskSnapshot();
        var refreshed = Read(Build());
        Assert.Equal("{\"risk\":1}", refreshed["RiskSnapshot"]);
        Assert.False(Read(Build()).Has("EmulatorEvidence"));

        Info.RiskSnapshot = "{\"risk\":2}";
        Assert.True(Read(Build()).Has("IsRooted"));
        Assert.False(Read(Build()).Has("IsRooted"));

        // 90 s after the last snapshot read, one report reads it again, which counts as a refresh.
        Host.Clock.Advance(100);
        Frames(1);
        Assert.True(Read(Build()).Has("IsRooted"));
        Assert.False(Read(Build()).Has("IsRooted"));

        Host.Clock.Advance(1799);
        Frames(1);
        Assert.False(Read(Build()).Has("IsRooted"));
        Host.Clock.Advance(1);
        Frames(1);
        Assert.True(Read(Build()).Has("IsRooted"));
    }

    [Fact]
    public void AnUnformattableTimeLeavesRowTwoEmpty()
    {
        PymCollecterMgr.Init(1, "p");
        State.clientReportAtPattern = "%";
        Assert.Equal("", Read(Build())[R.ClientReportAt]);
    }

    [Fact]
    public void TheHardwareLabelsAreReadUntilKnownAndThenKept()
    {
        SystemInfo.SetGraphicsDevice("", "v");
        PymCollecterMgr.Init(1, "p");
        Assert.Equal("", Read(Build())[R.GpuName]);
        SystemInfo.SetGraphicsDevice("GPU-A", "v");
        Assert.Equal("GPU-A", Read(Build())[R.GpuName]);
        SystemInfo.SetGraphicsDevice("GPU-B", "v");
        Assert.Equal("GPU-A", Read(Build())[R.GpuName]);
        Assert.Equal(SystemInfo.ProcessorType, Read(Build())[R.CpuType]);
    }
}
