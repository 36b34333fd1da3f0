/*
 * Pins down how ModuleBase keeps listeners by event name and hands events to them. Changes made
 * inside a dispatch wait until the outermost dispatch has ended, and the outcome is then that of
 * removals first and additions second. Listeners are plain string ids, so most tests collect the
 * delivered ids in one list and compare it with GetListeners. Tests that look for warnings or
 * errors create a TestEngine before the call that logs them.
 */
using Client.Shell;

namespace Client.Tests.Shell;

public sealed class ModuleBaseTests
{
    private sealed class TestModule : ModuleBase
    {
        /// <summary>
        /// The initialiser runs once per instance, so the name stays stable for one module and
        /// differs between modules; log checks by name then match this module only.
        /// </summary>
        public override string ModuleName { get; } = "TestModule" + Guid.NewGuid().ToString("N");
    }

    private readonly TestModule module = new();
    private readonly List<string> delivered = [];

    [Fact]
    public void AnEventNobodySubscribedToCallsNothing()
    {
        module.DispatchString((id, text) => delivered.Add(id), "never", "x");

        Assert.Empty(delivered);
        // Null means that the event was never subscribed to; an event whose listeners have all
        // been removed gives an empty list instead.
        Assert.Null(module.GetListeners("never"));
    }

    [Fact]
    public void ListenerRemovedDuringDispatchStillReceivesThatEvent()
    {
        module.AddListener("evt", "A");
        module.AddListener("evt", "B");

        module.Dispatch("evt", listener =>
        {
            delivered.Add(listener);
            // The removal is requested while A is being served, before B's turn, yet B still gets
            // this event and is missing only from the next one.
            if (listener == "A")
                module.RemoveListener("evt", "B");
        });
        Assert.Equal(["A", "B"], delivered);
        Assert.Equal(["A"], module.GetListeners("evt"));

        delivered.Clear();
        module.Dispatch("evt", delivered.Add);
        Assert.Equal(["A"], delivered);
    }

    [Fact]
    public void ListenerAddedDuringDispatchFirstReceivesTheNextEvent()
    {
        module.AddListener("evt", "A");

        module.Dispatch("evt", listener =>
        {
            delivered.Add(listener);
            // Asked for twice within the same dispatch, C still ends up in the list only once.
            module.AddListener("evt", "C");
            module.AddListener("evt", "C");
        });
        Assert.Equal(["A"], delivered);
        Assert.Equal(["A", "C"], module.GetListeners("evt"));
    }

    [Fact]
    public void RemoveThenAddDuringOneDispatchMovesTheListenerToTheEnd()
    {
        module.AddListener("evt", "A");
        module.AddListener("evt", "B");

        module.Dispatch("evt", listener =>
        {
            if (listener != "A")
                return;
            // A is still in the list when it is added again, but this does not count as a
            // duplicate: the removal takes effect first, turning A, B into B, and the addition
            // then appends A.
            module.RemoveListener("evt", "A");
            module.AddListener("evt", "A");
        });

        Assert.Equal(["B", "A"], module.GetListeners("evt"));
    }

    [Fact]
    public void AddThenRemoveOfANewListenerDuringOneDispatchKeepsItAfterAWarning()
    {
        module.AddListener("evt", "A");
        using var log = new TestEngine();

        module.Dispatch("evt", _ =>
        {
            // N is not in the list yet when its removal is handled, so that removal finds nothing
            // and warns, and the addition still goes through.
            module.AddListener("evt", "N");
            module.RemoveListener("evt", "N");
        });

        Assert.Equal(["A", "N"], module.GetListeners("evt"));
        Assert.Single(log.Warnings(m => m.Contains(module.ModuleName)));
    }

    [Fact]
    public void DuplicateAddAndMissingRemoveWarnOnceAndChangeNothing()
    {
        using var log = new TestEngine();

        module.AddListener("evt", "A");
        module.AddListener("evt", "A");
        Assert.Equal(["A"], module.GetListeners("evt"));
        Assert.Single(log.Warnings(m => m.Contains(module.ModuleName) && m.Contains("A") && m.Contains("evt")));

        module.RemoveListener("evt", "Z");
        module.RemoveListener("other", "Z");
        Assert.Equal(["A"], module.GetListeners("evt"));
        // One warning for the duplicate add, one for an unknown listener and one for an unknown
        // event make three.
        Assert.Equal(3, log.Warnings(m => m.Contains(module.ModuleName)).Count);
    }

    [Fact]
    public void AnEventWhoseListenersWereAllRemovedKeepsAnEmptyList()
    {
        module.AddListener("evt", "A");
        module.RemoveListener("evt", "A");

        module.DispatchNull(delivered.Add, "evt");

        Assert.Empty(delivered);
        // The event's entry remains after its last listener has gone, so the result is empty and
        // not null.
        Assert.Empty(module.GetListeners("evt")!);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        module.AddListener("evt", "A");
        module.AddListener("evt", "B");
        module.AddListener("evt", "C");
        using var log = new TestEngine();

        module.DispatchFloat((id, value) =>
        {
            // B throws between two working listeners, so C's entry shows that each call is guarded
            // separately.
            if (id == "B")
                throw new InvalidOperationException("script failed");
            delivered.Add($"{id}:{value}");
        }, "evt", 1.5f);

        Assert.Equal(["A:1.5", "C:1.5"], delivered);
        Assert.Single(log.Errors(m => m.Contains(module.ModuleName) && m.Contains("script failed")));
    }

    [Fact]
    public void NestedDispatchAppliesPendingChangesOnlyAfterTheOutermostDispatch()
    {
        module.AddListener("outer", "A");
        module.AddListener("outer", "B");
        module.AddListener("inner", "I");

        module.Dispatch("outer", listener =>
        {
            delivered.Add(listener);
            if (listener != "A")
                return;
            module.RemoveListener("outer", "A");
            module.RemoveListener("outer", "B");
            // When this inner dispatch ends, the removals of A and B are still waiting. Applying
            // them here would change the outer list in the middle of its round and B would miss
            // its turn; the expected order is therefore A, I, B, with the list empty only
            // afterwards.
            module.Dispatch("inner", delivered.Add);
        });

        Assert.Equal(["A", "I", "B"], delivered);
        Assert.Empty(module.GetListeners("outer")!);
    }

    [Fact]
    public void TypedDispatchPassesTheListenerFirstAndSkipsAMissingCallback()
    {
        module.AddListener("evt", "A");
        var payload = new object();
        object? received = null;

        module.DispatchObject((id, args) => { delivered.Add(id); received = args; }, "evt", payload);
        module.DispatchString((id, text) => delivered.Add(id + text), "evt", "!");
        // With no callback the dispatch does nothing, so the delivered list keeps just the two
        // entries from the calls above.
        module.DispatchObject(null, "evt", payload);

        Assert.Equal(["A", "A!"], delivered);
        Assert.Same(payload, received);
    }
}
