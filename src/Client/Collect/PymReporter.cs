namespace Pym;

/// <summary>The error reporter of the data-collection SDK.</summary>
public static class PymReporter
{
    /// <summary>The app id the reporter was started with; 0 before <see cref="Init"/>.</summary>
    public static int AppId { get; private set; }

    /// <summary>Where reports are sent; empty before <see cref="Init"/>.</summary>
    public static string ReportAddress { get; private set; } = "";

    /// <summary>Starts the error reporter with the app id and the report address.</summary>
    public static void Init(int appId, string reportAddress)
    {
        AppId = appId;
        ReportAddress = reportAddress;
    }
}
