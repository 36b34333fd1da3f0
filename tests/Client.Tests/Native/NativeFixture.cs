using Client.Platform;
using Client.Shell;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Native;

/// <summary>
/// A headless engine with the simulated platform, the root client object holding a native module, and a
/// record of what the native module delivered to script listeners.
/// </summary>
internal sealed class NativeFixture : IDisposable
{
    public NativeFixture(SimScenario? scenario = null, bool withNativeModule = true, RuntimePlatform platform = RuntimePlatform.Desktop, string? contentRoot = null)
    {
        Engine = new TestEngine(contentRoot: contentRoot);
        Application.Platform = platform;
        Platform = SimPlatform.Install(scenario ?? new SimScenario());
        NativeModule.StringCallback = (listener, text) => Delivered.Add((listener, text));
        Client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        // The root object only holds the modules here: the boot sequence does not run.
        Client.Enabled = false;
        if (withNativeModule)
            Client.AddModule(Native);
    }

    public TestEngine Engine { get; }

    public SimPlatform Platform { get; }

    public QorPokerClient Client { get; }

    public NativeModule Native { get; } = new();

    public List<(string Listener, string Text)> Delivered { get; } = [];

    /// <summary>The texts delivered to one listener.</summary>
    public List<string> To(string listener) => [.. Delivered.Where(d => d.Listener == listener).Select(d => d.Text)];

    public void Frames(int count = 1) => Engine.Host.RunFrames(count);

    public void RunSeconds(float seconds) => Engine.Host.RunFrames((int)MathF.Ceiling(seconds / Engine.Host.FrameStep));

    public void Dispose() => Engine.Dispose();
}
