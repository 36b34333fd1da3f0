using Client.Platform;
using Engine;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

/// <summary>
/// Tests that touch the process-wide platform database, the SDK's data folder or its static state
/// share this collection, and it runs apart from all others: other tests' engines may start the
/// tracking SDK through the root client's default tracking seam.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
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
        RumaTracking.SetDebugMode(false);
        RumaTrackingCache.Instance.Dispose();
        RumaTrackingCache.ResetStatic();
        Host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        RumaPaths.Reset();
        Application.LogMessageReceivedThreaded += OnLogged;
        RumaTracking.SetDebugMode(debugMode);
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

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the real-time budget.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        Assert.True(Host.RunUntil(done, TimeSpan.FromSeconds(seconds)), "The condition did not hold in time.");
    }

    /// <summary>Runs frames for that many seconds of the host's clock.</summary>
    public void RunFor(double seconds)
    {
        double end = Time.RealtimeSinceStartup + seconds;
        while (Time.RealtimeSinceStartup < end) Host.RunFrame();
    }

    public void Dispose()
    {
        RumaTracking.SetDebugMode(false);
        if (RumaTracking.Recorded is { } tracking) EngineObject.DestroyImmediate(tracking.GameObject);
        RumaTrackingCache.Instance.Dispose();
        RumaTrackingCache.ResetStatic();
        RumaTrackingRoutineHost.Shutdown();
        Application.LogMessageReceivedThreaded -= OnLogged;
        PlatformSQLite.Close();
        RumaPaths.Reset();
        Host.Dispose();
    }
}
