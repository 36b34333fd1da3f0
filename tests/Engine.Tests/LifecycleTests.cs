/*
 * Pins down when and in what order the engine calls component callbacks, from Awake through the
 * frame loop to OnDestroy. The tests attach Recorder or small private Behaviours that write
 * callback names to a journal, step a HeadlessHost by whole frames and compare the journal with
 * the expected sequence. Several components often share one journal so that the order between them
 * shows too. Other tests cover deferred, immediate and timed destruction, activation through the
 * hierarchy, component queries, exceptions in callbacks and application events.
 */
namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void FirstFrameRunsCreatedEnabledStartUpdateInOrderAndStartOnce()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before a frame has run. Start waits for the
        // first frame and is missing from the second.
        Assert.Equal(["r.Awake", "r.OnEnable"], r.Journal);

        host.RunFrames(2);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate"], r.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        first.Journal = journal;
        // The FrameCount guard makes this add one component, during frame 0. Its label and journal
        // are set after AddComponent returns, so its Awake and OnEnable do not show up in the
        // shared journal.
        first.OnUpdateAction = self =>
        {
            if (Time.FrameCount != 0) return;
            var added = self.GameObject.AddComponent<Recorder>();
            added.Label = "b";
            added.Journal = journal;
        };

        host.RunFrames(1);
        Assert.DoesNotContain("b.Start", journal);
        journal.Clear();
        host.RunFrames(1);
        // The late component starts before the frame's first Update. Each phase then runs for both
        // components before the next phase begins.
        Assert.Equal(["b.Start", "r.Update", "b.Update", "r.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void AComponentCreatedInAnotherComponentsStartStartsTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var first = new GameObject("a").AddComponent<StartSpawner>();
        first.Journal = journal;

        host.RunFrames(1);
        // Although b is created and activated while Start callbacks are running, its own Start and
        // Update are left to the next frame.
        Assert.Equal(["F0 a.Start", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(["b.Start", "b.Update", "b.LateUpdate"], journal);
    }

    /// <summary>
    /// Creates a second object from within Start, to see in which frame the newcomer starts.
    /// </summary>
    private sealed class StartSpawner : Behaviour
    {
        public List<string> Journal = [];

        protected override void Start()
        {
            Journal.Add($"F{Time.FrameCount} a.Start");
            var go = new GameObject("b");
            // Deactivating the object first delays Awake until SetActive(true), so the label and
            // journal are in place and b.Awake and b.OnEnable are recorded in the shared list.
            go.SetActive(false);
            var added = go.AddComponent<Recorder>();
            added.Label = "b";
            added.Journal = Journal;
            go.SetActive(true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingAComponentAloneDisablesThenDestroysItOnce(bool immediate)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var other = go.AddComponent<Recorder>();
        other.Label = "other";
        host.RunFrames(1);
        r.Journal.Clear();

        // The immediate call runs OnDisable and OnDestroy before returning. The deferred one
        // leaves the component alive for the next frame, so it still gets Update and LateUpdate
        // before the end of that frame removes it.
        if (immediate) EngineObject.DestroyImmediate(r);
        else EngineObject.Destroy(r);
        host.RunFrames(1);
        // A second request for a component already destroyed, and then the destruction of its
        // object, must not repeat its callbacks. The remaining component goes with the object.
        EngineObject.Destroy(r);
        EngineObject.DestroyImmediate(go);

        Assert.Equal(immediate ? ["r.OnDisable", "r.OnDestroy"] : ["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], r.Journal);
        Assert.Equal(["other.OnDisable", "other.OnDestroy"], other.Journal.TakeLast(2));
    }

    [Fact]
    public void InactiveObjectWakesOnActivationAndDeactivationCascadesToChildren()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("p");
        // With the parent inactive, neither component wakes when added, so labels and journals can
        // be set before the first callback. The child keeps ActiveSelf true and is inactive
        // through its parent alone.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var rp = parent.AddComponent<Recorder>();
        rp.Journal = journal;
        rp.Label = "p";
        var rc = child.AddComponent<Recorder>();
        rc.Journal = journal;
        rc.Label = "c";
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // Activation goes down from the parent, and each object gets Awake and OnEnable before its
        // child does.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], journal);
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
        // A frame run while the hierarchy is inactive must add no updates to the journal.
        host.RunFrames(1);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
    }

    [Fact]
    public void ActivationReachesTheComponentsAsTheyAreNowAfterSomeCameAndWent()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        first.Journal = journal;
        // Toggling once before the components change would expose a component list that was kept
        // from the first activation and not refreshed.
        go.SetActive(false);
        go.SetActive(true);

        var added = go.AddComponent<Recorder>();
        added.Label = "b";
        added.Journal = journal;
        EngineObject.DestroyImmediate(first);
        journal.Clear();
        go.SetActive(false);
        go.SetActive(true);

        // The destroyed component stays silent, and the added one gets no second Awake, since it
        // woke when it was added.
        Assert.Equal(["b.OnDisable", "b.OnEnable"], journal);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndStartsWhenEnabled()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        // Enabled is switched off after Awake and OnEnable have already run, so OnDisable follows
        // at once. Start is held back until the first frame in which the component is enabled.
        r.Enabled = false;
        host.RunFrames(1);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], r.Journal);
        r.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], r.Journal);
    }

    [Fact]
    public void DeferredDestroyHappensAtEndOfFrameAndTheReferenceThenReadsAsGone()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        bool aliveAfterCall = false;
        r.OnUpdateAction = self =>
        {
            EngineObject.Destroy(self.GameObject);
            // Destroy merely marks the object here; it must still compare as non-null for the rest
            // of the frame.
            aliveAfterCall = self.GameObject != null;
        };

        host.RunFrames(1);
        Assert.True(aliveAfterCall);
        Assert.False(go.IsAlive);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], r.Journal);
        Assert.Null(GameObject.Find("a"));
        Assert.False(go);
        // The variable still holds a reference, as the IsAlive call above shows, but the engine's
        // equality treats a destroyed object as null. A plain reference check would not notice the
        // destruction.
        Assert.True(go == null);
        Assert.True(r == null);
    }

    [Fact]
    public void DestroyImmediateRemovesChildrenAndComponentsAtOnce()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();

        // No frame is run, so the child and its component must be gone when the call returns, with
        // OnDisable before OnDestroy.
        EngineObject.DestroyImmediate(parent);
        Assert.False(child);
        Assert.False(r);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], r.Journal);
    }

    [Fact]
    public void TimedDestroyWaitsForScaledTime()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var go = new GameObject("a");
        // With steps of 0.1, two frames make 0.2, short of the 0.25 delay; the third reaches 0.3
        // and the object goes.
        EngineObject.Destroy(go, 0.25f);
        host.RunFrames(2);
        Assert.True(go);
        host.RunFrames(1);
        Assert.False(go);
    }

    [Fact]
    public void DestroyingAComponentKeepsTheObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(r);
        Assert.True(go);
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedWithItsStackAndOthersGoOn()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var bad = new GameObject("bad").AddComponent<Recorder>();
        // Throws in every Update. The component must still get LateUpdate in both frames, and the
        // other object must keep updating.
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Recorder>();

        host.RunFrames(2);
        Assert.Equal(2, good.Journal.Count(e => e == "r.Update"));
        Assert.Equal(2, bad.Journal.Count(e => e == "r.LateUpdate"));
        // Update throws in two frames, so there may be more than one entry; Take(1) limits the
        // check to the first.
        var entry = Assert.Single(log.Entries.Where(e => e.Type == LogType.Exception).Take(1));
        Assert.Contains("boom", entry.Message);
        Assert.Contains(nameof(Recorder), entry.Stack);
    }

    [Fact]
    public void ComponentQueriesRespectInactiveFlagAndTypeHierarchy()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        // Only b is inactive, so it separates queries that skip inactive objects from those that
        // include them.
        b.SetActive(false);
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();

        Assert.Equal([ra], root.GetComponentsInChildren<Recorder>());
        Assert.Equal([ra, rb], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The search starts at b itself, passes over its inactive component and finds the one on
        // a. Asking for Behaviour also shows that a base type matches derived components.
        Assert.Same(ra, b.GetComponentInParent<Behaviour>());
        Assert.Same(rb, b.GetComponentInParent<Behaviour>(includeInactive: true));
        Assert.Same(ra, EngineObject.FindObjectOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
        // Transform.Find follows a path relative to root and reaches the inactive b, whereas
        // GameObject.Find does not return it.
        Assert.Same(b, root.Transform.Find("a/b")!.GameObject);
        Assert.Same(a, GameObject.Find("root/a"));
        Assert.Null(GameObject.Find("b"));
    }

    [Fact]
    public void PauseFocusAndQuitReachComponentsAndEvents()
    {
        var journal = new List<string>();
        using (var host = new HeadlessHost())
        {
            new GameObject("a").AddComponent<AppEvents>().Journal = journal;
            Application.Paused += p => journal.Add($"event.pause {p}");
            Application.Quitting += () => journal.Add("event.quit");
            host.RunFrames(1);
            host.SetPaused(true);
            host.SetFocused(false);
            Application.Quit();
            // Quit was requested before this call, so none of the three frames runs and the count
            // is 0.
            Assert.Equal(0, host.RunFrames(3));
        }
        // For a pause the component hears first and the event follows; for quitting the event
        // comes first. The check stands after the using block, so anything written while the host
        // is disposed counts as well.
        Assert.Equal(["pause True", "event.pause True", "focus False", "event.quit", "quit"], journal);
    }

    [Fact]
    public void TheAppHasTheFocusUntilTheHostReportsALossAndKnowsItsMainThread()
    {
        using var host = new HeadlessHost();
        Assert.True(Application.IsFocused);
        Assert.True(Application.IsMainThread);

        host.SetFocused(false);
        Assert.False(Application.IsFocused);
        host.SetFocused(true);
        Assert.True(Application.IsFocused);

        // Starts as true so that the assertion fails if the thread does not write its result. The
        // successful Join makes the value ready to read.
        bool onOther = true;
        var other = new Thread(() => onOther = Application.IsMainThread);
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        Assert.False(onOther);
    }

    /// <summary>
    /// Requests the destruction of Next from its own OnDestroy, which forms a chain of destroys
    /// that arise while others are being carried out.
    /// </summary>
    private sealed class Chain : Behaviour
    {
        public GameObject? Next;
        public List<string> Journal = [];

        protected override void OnDestroy()
        {
            Journal.Add(Name);
            EngineObject.Destroy(Next);
        }
    }

    [Fact]
    public void DestroysRequestedWhileDestroyingGoInTheSameEndOfFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var c = new GameObject("c").AddComponent<Chain>();
        var b = new GameObject("b").AddComponent<Chain>();
        var a = new GameObject("a").AddComponent<Chain>();
        a.Next = b.GameObject;
        b.Next = c.GameObject;
        foreach (var x in new[] { a, b, c }) x.Journal = journal;
        EngineObject.Destroy(a.GameObject);
        // The repeated request must not destroy a twice. Destroying a asks for b, and b asks for
        // c, and all three go within the single frame, giving a, b, c.
        EngineObject.Destroy(a.GameObject);
        host.RunFrames(1);
        Assert.Equal(["a", "b", "c"], journal);
        Assert.False(c.GameObject.IsAlive);
    }

    /// <summary>
    /// Its entries lack the "event." prefix used by the Application handlers, so the shared journal
    /// shows which side was told first.
    /// </summary>
    private sealed class AppEvents : Behaviour
    {
        public List<string> Journal = [];
        protected override void OnApplicationPause(bool paused) => Journal.Add($"pause {paused}");
        protected override void OnApplicationFocus(bool focused) => Journal.Add($"focus {focused}");
        protected override void OnApplicationQuit() => Journal.Add("quit");
    }
}
