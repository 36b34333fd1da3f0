using Engine;

namespace Engine.Tests;

/// <summary>A host made in the test class's constructor is current in its test methods.</summary>
public sealed class ContextTests : IDisposable
{
    static readonly ContextLocal<List<string>> perContext = new(() => []);

    readonly HeadlessHost host = new();

    [Fact]
    public void Host_created_in_the_constructor_is_current_and_context_locals_are_per_host()
    {
        Assert.Same(host.Context, EngineContext.Current);
        perContext.Value.Add("a");
        using (var other = new HeadlessHost())
        {
            Assert.Empty(perContext.Value);
        }
        Assert.Equal(["a"], perContext.Value);
        Assert.Equal(["a"], perContext.Of(host.Context));
    }

    [Fact]
    public async Task Context_flows_into_tasks_and_threads_started_from_the_host()
    {
        var seen = await Task.Run(() => EngineContext.Current);
        Assert.Same(host.Context, seen);
        EngineContext? onThread = null;
        var thread = new Thread(() => onThread = EngineContext.Current);
        thread.Start();
        thread.Join();
        Assert.Same(host.Context, onThread);
    }

    public void Dispose() => host.Dispose();
}
