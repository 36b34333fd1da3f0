/*
 * Checks which engine context is current and that context-local values stay apart while one or two
 * hosts are alive. The host field is built before each test method and ended by Dispose after it,
 * so the tests share no host.
 */
namespace Engine.Tests;

/// <summary>A host made in the test class's constructor is current in its test methods.</summary>
public sealed class ContextTests : IDisposable
{
    private static readonly ContextLocal<List<string>> perContext = new(() => []);

    private readonly HeadlessHost host = new();

    [Fact]
    public void HostCreatedInTheConstructorIsCurrentAndContextLocalsArePerHost()
    {
        Assert.Same(host.Context, EngineContext.Current);
        perContext.Value.Add("a");
        using (var other = new HeadlessHost())
        {
            // The inner host is current here and gets its own list; once it is disposed the outer
            // one is current again.
            Assert.Empty(perContext.Value);
        }
        Assert.Equal(["a"], perContext.Value);
        Assert.Equal(["a"], perContext.Of(host.Context));
    }

    [Fact]
    public async Task ContextFlowsIntoTasksAndThreadsStartedFromTheHost()
    {
        var seen = await Task.Run(() => EngineContext.Current);
        Assert.Same(host.Context, seen);
        EngineContext? onThread = null;
        var thread = new Thread(() => onThread = EngineContext.Current);
        thread.Start();
        // Without the join, onThread could be compared before the thread has set it.
        thread.Join();
        Assert.Same(host.Context, onThread);
    }

    public void Dispose() => host.Dispose();
}
