/*
 * Checks the static engine state that belongs to a host: application paths, platform, version,
 * objects, time scale and screen size. Each test builds a HeadlessHost first and then works
 * through static members such as Application, Time and Screen, which answer for the current host.
 * The host is therefore held in a using until the last assertion on its state.
 */
namespace Engine.Tests;

public class ApplicationTests
{
    [Fact]
    public void PathsLieUnderTheConfiguredRootAndPlatformAndReachabilityAreSettable()
    {
        using var root = new TempFolder();
        using var host = new HeadlessHost(new EngineOptions { DataRoot = root.Path, Platform = RuntimePlatform.Android, Version = "2.3.4" });
        foreach (var path in new[] { Application.PersistentDataPath, Application.TemporaryCachePath, Application.StreamingAssetsPath })
        {
            Assert.StartsWith(root.Path, path);
            Assert.True(Directory.Exists(path));
        }
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal("2.3.4", Application.Version);
        Assert.False(string.IsNullOrEmpty(Application.EngineVersion));
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    [Fact]
    public void HostsDoNotShareState()
    {
        using var a = new HeadlessHost();
        var ctxA = EngineContext.Current;
        _ = new GameObject("only-in-a");
        Time.TimeScale = 0.5f;
        // While b lives it is the current host, so neither the object nor the 0.5 time scale set
        // under a shows. Leaving the block disposes b, which must make a's very context current
        // again.
        using (var b = new HeadlessHost())
        {
            Assert.Null(GameObject.Find("only-in-a"));
            Assert.Equal(1f, Time.TimeScale);
        }
        Assert.Same(ctxA, EngineContext.Current);
        Assert.NotNull(GameObject.Find("only-in-a"));
    }

    [Fact]
    public void OpenUrlGoesThroughTheSettableHandlerAndScreenCanBeSized()
    {
        using var host = new HeadlessHost();
        string? opened = null;
        Application.OpenUrlHandler = url => opened = url;
        Application.OpenURL("https://example.invalid/x");
        Assert.Equal("https://example.invalid/x", opened);
        Screen.SetSize(1080, 2400);
        Assert.Equal((1080, 2400), (Screen.Width, Screen.Height));
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // The number is compared, not the constant, so giving NeverSleep another value fails here.
        Assert.Equal(-1, Screen.SleepTimeout);
    }
}
