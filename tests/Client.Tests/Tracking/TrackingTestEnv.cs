using Client.Platform;
using Engine;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

/// <summary>
/// Tests that touch the process-wide platform database, the SDK's data folder or its static state
/// share this collection, so they never run at the same time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TrackingCollection
{
    public const string Name = "Tracking store";
}

/// <summary>A headless engine with a fresh data folder, its log lines captured, the SDK's debug mode as asked.</summary>
internal sealed class TrackingTestEnv : IDisposable
{
    private readonly List<(LogType Type, string Text)> lines = [];

    public TrackingTestEnv(bool debugMode = false)
    {
        PlatformSQLite.Close();
        TrackingFacadeSeam.SetDebugMode(false);
        Host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        RumaPaths.Reset();
        Application.LogMessageReceivedThreaded += OnLogged;
        TrackingFacadeSeam.SetDebugMode(debugMode);
    }

    public HeadlessHost Host { get; }

    public string Folder => Application.PersistentDataPath;

    public string PathOf(string name) => Path.Combine(Folder, name);

    public IReadOnlyList<string> Lines(LogType type)
    {
        lock (lines) return lines.Where(l => l.Type == type).Select(l => l.Text).ToList();
    }

    public IReadOnlyList<string> Errors => Lines(LogType.Error);

    public IReadOnlyList<string> Warnings => Lines(LogType.Warning);

    public IReadOnlyList<string> Infos => Lines(LogType.Log);

    public void ClearLines()
    {
        lock (lines) lines.Clear();
    }

    private void OnLogged(string message, string stack, LogType type)
    {
        lock (lines) lines.Add((type, message));
    }

    public void Dispose()
    {
        TrackingFacadeSeam.SetDebugMode(false);
        RumaTrackingRoutineHost.Shutdown();
        Application.LogMessageReceivedThreaded -= OnLogged;
        PlatformSQLite.Close();
        RumaPaths.Reset();
        Host.Dispose();
    }
}
