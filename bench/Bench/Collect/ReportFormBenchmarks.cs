/*
 * Measures the cost of building one report form and encoding it. Setup starts the collector once
 * in a headless host and prepares a fixed payload, and each invocation then rebuilds the form from
 * that shared state.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Pym;

namespace Bench.Collect;

/// <summary>
/// One normal-channel report form with the device-profile block and a payload of 200 tracking events of 500
/// characters each, and its UTF-8 body.
/// </summary>
[MemoryDiagnoser]
public class ReportFormBenchmarks
{
    private HeadlessHost host = null!;
    private string payload = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        PymCollecterMgr.Init(1, "");
        var info = PymCollecterMgr.CollectInfo!;
        info.RiskSnapshot = "{\"emulator\":false,\"rooted\":false,\"sensor\":{\"frozen\":0}}";
        info.CustomData = "custom data with spaces & symbols";
        var events = new List<string>();
        for (int i = 0; i < 200; i++) events.Add("{\"event\":\"tap " + i.ToString(CultureInfo.InvariantCulture) + "\",\"data\":\"" + new string('x', 500 - 30) + "\"}");
        // Each event is 496 characters plus the digits of its index, so 497 to 499, and the cut at
        // 500 leaves the JSON whole.
        payload = "[" + string.Join(",", events.Select(e => e[..Math.Min(e.Length, 500)])) + "]";
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int BuildFormAndBody()
    {
        // Raised again before each build, so every invocation starts with the flag set, whatever
        // the previous build left.
        PymCollecterMgr.Current.deviceProfileDirty = true;
        string form = PymCollecterMgr.BuildReportFormData(CultureInfo.InvariantCulture, false, payload);
        return Encoding.UTF8.GetBytes(form).Length;
    }
}
