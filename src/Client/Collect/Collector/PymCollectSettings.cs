using Scripting.Binding;

namespace Pym;

/// <summary>The collection server's addresses; the app points them at its own stand-in on loopback.</summary>
// Process-wide on purpose: the app sets them once from the servers it starts, before any engine exists.
[ScriptClass]
public static class PymCollectSettings
{
    /// <summary>The address the scripts give the collector for its reports.</summary>
    [ScriptMember(ReadOnly = true)]
    public static string ReportUrl { get; set; } = "http://127.0.0.1:14703" + PymTexts.Collector.ReportRoute;

    /// <summary>The default ping addresses, measured in this order; each contains <see cref="PymTexts.Collector.PingAddressMarker"/>.</summary>
    public static IReadOnlyList<string> PingUrls { get; set; } =
    [
        "http://127.0.0.1:14703" + PymTexts.Collector.PingAddressMarker + "?n=1",
        "http://127.0.0.1:14703" + PymTexts.Collector.PingAddressMarker + "?n=2",
        "http://127.0.0.1:14703" + PymTexts.Collector.PingAddressMarker + "?n=3",
    ];
}
