using Client.Platform;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

/// <summary>
/// Tests that touch the process-wide platform database, the SDK's data folder or its log share
/// this collection, so they never run at the same time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TrackingCollection
{
    public const string Name = "Tracking store";
}

/// <summary>A fresh data folder for the SDK, the engine log lines captured, debug mode as asked.</summary>
internal sealed class TrackingTestEnv : IDisposable
{
    readonly List<(TrackingEngine.Channel Channel, string Text)> _lines = [];

    public TrackingTestEnv(bool debugMode = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "qor-tracking-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        PlatformSQLite.Close();
        TrackingFacadeSeam.SetDebugMode(false);
        TrackingEngine.PersistentDataPath = Folder;
        RumaPaths.Reset();
        TrackingEngine.Logged += OnLogged;
        TrackingFacadeSeam.SetDebugMode(debugMode);
    }

    public string Folder { get; }

    public string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    public IReadOnlyList<string> Lines(TrackingEngine.Channel channel)
    {
        lock (_lines) return _lines.Where(l => l.Channel == channel).Select(l => l.Text).ToList();
    }

    public IReadOnlyList<string> Errors => Lines(TrackingEngine.Channel.Error);

    public IReadOnlyList<string> Warnings => Lines(TrackingEngine.Channel.Warning);

    public void ClearLines()
    {
        lock (_lines) _lines.Clear();
    }

    void OnLogged(TrackingEngine.Channel channel, string text)
    {
        lock (_lines) _lines.Add((channel, text));
    }

    public void Dispose()
    {
        TrackingFacadeSeam.SetDebugMode(false);
        TrackingEngine.Logged -= OnLogged;
        PlatformSQLite.Close();
        RumaPaths.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
