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

    /// <summary>Adds the ad-event local log to the root client's object, so that it lives as long as the app.</summary>
    public void AddAdLocalLog(GameObject root) => root.AddComponent<Client.Tracking.QorADLocalLog>();

    /// <summary>Closes the scripts' open log file.</summary>
    public void CloseLogFile() => Client.Tracking.LogFileStore.CloseFile();
}
