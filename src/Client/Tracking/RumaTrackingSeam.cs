using Client.Shell;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>The tracking SDK as the root client starts it and reports through it.</summary>
internal sealed class RumaTrackingSeam : ITrackingSeam
{
    public void Init(string reportUrl, Action ready) => RumaTracking.Init(reportUrl, ready);

    public void ReportEvent(string eventName, string? json)
    {
        if (json == null) RumaTracking.ReportEvent(eventName);
        else RumaTracking.ReportEvent(eventName, json);
    }

    /// <summary>The ad-event local log is not part of this build.</summary>
    public void AddAdLocalLog(GameObject root)
    {
    }

    /// <summary>The scripts' log files are not part of this build.</summary>
    public void CloseLogFile()
    {
    }
}
