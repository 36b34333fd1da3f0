/*
 * Checks how ModuleRegistry adds, finds, removes and clears modules. The fake modules append their
 * name to one shared list when disposed, so a test can read from that list both the order of
 * disposal and whether any took place. The test framework builds a new instance of the class for
 * each test, so the list starts empty.
 */
using Client.Shell;

namespace Client.Tests.Shell;

public sealed class ModuleRegistryTests
{
    private sealed class NamedModule(string name, List<string> disposed, bool failDispose = false) : ModuleBase
    {
        public override string ModuleName => name;

        public override void Dispose()
        {
            // The throw comes before the name is recorded, so a failed disposal leaves no entry.
            if (failDispose)
                throw new InvalidOperationException("dispose failed");
            disposed.Add(name);
        }
    }

    private readonly List<string> disposed = [];

    [Fact]
    public void ModulesAreKeptByNameAndInOrder()
    {
        var registry = new ModuleRegistry();
        var first = new NamedModule("X", disposed);

        Assert.True(registry.Add(first));
        Assert.True(registry.Add(new NamedModule("Y", disposed)));
        Assert.False(registry.Add(new NamedModule("X", disposed)));

        Assert.Same(first, registry.Get("X"));
        Assert.Same(first, registry.Get<NamedModule>("X"));
        Assert.Null(registry.Get<TypedModule>("X"));
        Assert.Equal(["X", "Y"], registry.Modules.Select(m => m.ModuleName));

        Assert.Same(first, registry.Remove("X"));
        Assert.Null(registry.Remove("X"));
        Assert.Equal(1, registry.Count);
        // Remove hands X back alive; disposing it is left to the caller.
        Assert.Empty(disposed);
    }

    [Fact]
    public void ClearDisposesInOrderAndAFailingDisposeLeavesTheModules()
    {
        var registry = new ModuleRegistry();
        registry.Add(new NamedModule("X", disposed));
        registry.Add(new NamedModule("Y", disposed));
        registry.Clear();
        Assert.Equal(["X", "Y"], disposed);
        Assert.Equal(0, registry.Count);

        registry.Add(new NamedModule("F", disposed, failDispose: true));
        Assert.Throws<InvalidOperationException>(registry.Clear);
        // The exception leaves Clear before it drops anything, so F still counts.
        Assert.Equal(1, registry.Count);
    }

    private sealed class TypedModule : ModuleBase;
}
