/*
 * Checks stored UI callbacks kept in lists: adding, firing, removing, comparing and finding a
 * handler by name. A delegate here either wraps a C# callback or names a target component and one
 * of its methods. The component at the top writes what reached it into a string list, so a test
 * can compare the exact calls and their order. Tests that expect log output open a TestEngine
 * before they fire and count its messages, warnings or errors afterwards.
 */
using Client.Tests.Shell;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

/// <summary>A component with handlers that stored delegates may name.</summary>
internal sealed class DelegateTarget : Behaviour
{
    /// <summary>
    /// Filled by the handlers in call order; a handler that was refused leaves no entry, which is
    /// how the tests tell that it did not run.
    /// </summary>
    public readonly List<string> calls = [];
    public int value = 5;

    /// <summary>
    /// Read by name as a bound parameter, so a change to the field between two fires shows in what
    /// the handler receives.
    /// </summary>
    public int Value => value;

    /// <summary>
    /// The attribute is what makes a method reachable by name: Ping resolves through it, while
    /// Unlisted, public but without it, does not.
    /// </summary>
    [Message]
    public void Ping() => calls.Add("ping");

    [Message]
    public void Take(int n) => calls.Add("take " + n);

    [Message]
    public void TakeTarget(DelegateTarget t) => calls.Add("target " + t.Name);

    /// <summary>
    /// Carries the attribute but returns a value, so a delegate naming it fails to fire with an
    /// error that mentions void.
    /// </summary>
    [Message]
    public int Answer() => 42;

    /// <summary>Public, but not a handler: names in data cannot reach it.</summary>
    public void Unlisted() => calls.Add("unlisted");
}

public sealed class EventDelegateTests
{
    [Fact]
    public void AOneShotDelegateFiresOnceAndIsRemoved()
    {
        int a = 0, b = 0;
        var list = new List<EventDelegate?>();
        EventDelegate.Add(list, () => a++, oneShot: true);
        EventDelegate.Add(list, () => b++);
        // The first pass runs both callbacks and drops the one-shot entry; the second runs just
        // the other, giving 1 and 2 with one entry left.
        EventDelegate.FireAll(list);
        EventDelegate.FireAll(list);
        Assert.Equal((1, 2), (a, b));
        Assert.Single(list);
    }

    [Fact]
    public void ListsMayChangeWhileTheyFire()
    {
        var fired = new List<string>();
        var list = new List<EventDelegate?>();
        // Declared before it is assigned because the lambda must hand its own delegate to Remove.
        EventDelegate.Callback? self = null;
        self = () =>
        {
            fired.Add("self");
            EventDelegate.Remove(list, self);
        };
        EventDelegate.Add(list, self);
        EventDelegate.Add(list, () =>
        {
            fired.Add("next");
            // The count is 2 here, so one more entry joins the end of the list, and the same
            // FireAll must still reach it.
            if (fired.Count < 3) EventDelegate.Add(list, () => fired.Add("appended"));
        });
        // A null entry between two live ones has to be stepped over.
        list.Insert(1, null);
        // The exception must be logged without ending the pass, as "appended" comes after this
        // entry.
        EventDelegate.Add(list, () => throw new InvalidOperationException("boom"));

        using var engine = new TestEngine();
        EventDelegate.FireAll(list);

        Assert.Equal(["self", "next", "appended"], fired);
        Assert.Single(engine.Messages, m => m.Type == LogType.Exception && m.Message.Contains("boom"));
    }

    [Fact]
    public void AddingTheSameCallbackOrAnEqualNamedDelegateAddsNothing()
    {
        using var engine = new TestEngine();
        var target = new GameObject("t").AddComponent<DelegateTarget>();
        var list = new List<EventDelegate?>();
        EventDelegate.Callback cb = target.Ping;
        var first = EventDelegate.Add(list, cb);
        // A callback already in the list gives back its existing entry, and the oneShot asked for
        // the second time is ignored.
        Assert.Same(first, EventDelegate.Add(list, cb, oneShot: true));
        Assert.False(first!.oneShot);

        // A delegate made by name equals the stored callback to the same method on the same
        // target, so the list stays at one.
        EventDelegate.Add(list, new EventDelegate(target, nameof(DelegateTarget.Ping)));
        Assert.Single(list);

        // The list's own Add skips the duplicate check; Remove then takes out one of the two equal
        // entries and leaves the other.
        list.Add(new EventDelegate(target, nameof(DelegateTarget.Ping)));
        Assert.True(EventDelegate.Remove(list, new EventDelegate(target, nameof(DelegateTarget.Ping))));
        Assert.Single(list);

        var only = EventDelegate.Set(list, () => { });
        Assert.Same(only, Assert.Single(list));
        Assert.Null(EventDelegate.Add(null, cb));
        Assert.Single(engine.Warnings());
    }

    [Fact]
    public void NamedDelegatesResolveOnlyToHandlersAndAMissingOneIsLoggedOncePerResolution()
    {
        using var engine = new TestEngine();
        var target = new GameObject("t").AddComponent<DelegateTarget>();

        var ping = new EventDelegate(target, "Ping");
        Assert.True(ping.Fire());
        Assert.Equal(["ping"], target.calls);

        var unlisted = new EventDelegate(target, "Unlisted");
        Assert.False(unlisted.Fire());
        // The failed lookup is remembered, so a second fire logs nothing more; changing the method
        // name below starts a new lookup and brings the second error.
        Assert.False(unlisted.Fire());
        Assert.Single(engine.Errors());
        Assert.DoesNotContain("unlisted", target.calls);

        unlisted.callMethodName = "Missing";
        Assert.False(unlisted.Fire());
        Assert.Equal(2, engine.Errors().Count);

        Assert.False(new EventDelegate(target, "Answer").Fire());
        Assert.Contains(engine.Errors(), e => e.Contains("void"));
    }

    [Fact]
    public void ParametersPassStoredValuesObjectsOrTheirMembers()
    {
        using var engine = new TestEngine();
        var target = new GameObject("t").AddComponent<DelegateTarget>();
        var source = new GameObject("source").AddComponent<DelegateTarget>();

        var take = new EventDelegate(target, "Take");
        // Naming a method with one parameter has already made the one slot that is filled here.
        // The member is read at each fire, hence 7 and then 8.
        take.boundParameters![0] = new EventDelegate.Parameter(source, "Value");
        source.value = 7;
        take.Fire();
        source.value = 8;
        take.Fire();

        var byObject = new EventDelegate(target, "TakeTarget");
        // With no member named, the source component itself is passed.
        byObject.boundParameters![0] = new EventDelegate.Parameter(source, "");
        byObject.Fire();

        var wrongType = new EventDelegate(target, "Take");
        wrongType.boundParameters![0].argValue = "text";
        // Fire still returns true when an argument has the wrong type, but Take does not run: the
        // list below has no entry for it, and the error names both types.
        Assert.True(wrongType.Fire());

        Assert.Equal(["take 7", "take 8", "target source"], target.calls);
        Assert.Contains(engine.Errors(), e => e.Contains("Expected: Int32") && e.Contains("Received: String"));
    }

    [Fact]
    public void EqualityAndStates()
    {
        using var engine = new TestEngine();
        var target = new GameObject("t").AddComponent<DelegateTarget>();
        var empty = new EventDelegate();
        // A delegate with no target and no callback counts as equal to null, while a named one
        // does not.
        Assert.True(empty.Equals(null));
        Assert.False(empty!.isCallable);
        Assert.Null(empty.ToString());

        var named = new EventDelegate(target, "Ping");
        Assert.False(named.Equals(null));
        Assert.True(named.Equals((EventDelegate.Callback)target.Ping));
        Assert.Equal("DelegateTarget/Ping", named.ToString());
        // Unequal delegates share a hash code, so Equals alone tells them apart in a hashed
        // collection.
        Assert.Equal(empty.GetHashCode(), named.GetHashCode());
        target.Enabled = false;
        Assert.False(named.isTargetEnabled);

        var direct = new EventDelegate(() => { });
        Assert.True(direct.isCallable && direct.isTargetEnabled);
        // One callable entry makes a list valid even beside a null; an empty list is not valid.
        Assert.True(EventDelegate.IsValid([null, direct]));
        Assert.False(EventDelegate.IsValid([]));
    }
}
