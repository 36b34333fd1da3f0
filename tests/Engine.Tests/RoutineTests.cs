/*
 * Covers the life of a routine: its first step inside the start call, nested bodies, waits,
 * failures, and the ways it is stopped. Small local iterators write to a journal or count their
 * steps, a HeadlessHost runs frames, and the order of entries shows what ran and when. A routine
 * belongs to the component that started it, so stopping, deactivating or destroying that owner
 * ends it and runs its finally blocks. Routines started without a handle are also checked for
 * reuse of their records and for making no garbage.
 */
using System.Collections;
using Tests.Shared;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// An empty component, needed only because routines are started on a Behaviour; it is not the
    /// HeadlessHost.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host NewOwner() => new GameObject("owner").AddComponent<Host>();

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
        }

        var r = owner.StartRoutine(Body());
        // No frame has run yet, so the entry can only come from the StartRoutine call itself.
        Assert.Equal([1], steps);
        Assert.False(r.IsDone);
        host.RunFrames(1);
        Assert.Equal([1, 2], steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StoppedRoutineRunsItsFinallyBlocksAndThoseOfANestedRoutine()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        var journal = new List<string>();
        IEnumerator Inner()
        {
            // The loop has no exit, so this finally block can run only when the routine is stopped
            // from outside.
            try { while (true) yield return null; }
            finally { journal.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as a nested routine, and the outer body goes on when it
            // ends.
            try { yield return Inner(); }
            finally { journal.Add("outer finally"); }
        }

        var r = owner.StartRoutine(Outer());
        host.RunFrames(2);
        owner.StopRoutine(r);
        // The innermost body is cleaned up first, as when an exception leaves nested try blocks.
        Assert.Equal(["inner finally", "outer finally"], journal);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NestedRunsThatEndedLeaveNoTieToTheRoutineTheyRanIn()
    {
        using var host = new HeadlessHost();
        var first = NewOwner();
        var second = NewOwner();
        var journal = new List<string>();
        IEnumerator Quick(string name)
        {
            journal.Add(name);
            yield break;
        }
        IEnumerator OneFrame(string name)
        {
            yield return null;
            journal.Add(name);
        }
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("nested failure");
        }
        IEnumerator Endless(string name)
        {
            try { while (true) yield return null; }
            finally { journal.Add(name + " finally"); }
        }
        IEnumerator Done()
        {
            // Quick ends without yielding, OneFrame after a frame and Failing by an exception:
            // three ways for a nested run to end, each of which must let go of this routine.
            yield return Quick("a quick");
            yield return OneFrame("a one frame");
            // The exception ends only the nested run; this body continues with the next line.
            yield return Failing();
            journal.Add("a after failure");
            while (true) yield return null;
        }
        IEnumerator Waiting()
        {
            yield return Endless("b endless");
            journal.Add("b after endless");
        }

        var a = first.StartRoutine(Done());
        // OneFrame and Failing take a frame each, so in the third frame the routine is already in
        // its endless loop, with no nested run left.
        host.RunFrames(3);
        var b = second.StartRoutine(Waiting());
        host.RunFrames(1);
        // Stopping the first routine reaches no nested run it had, nor one that took its place since.
        first.StopRoutine(a);
        host.RunFrames(2);
        Assert.False(b.IsDone);
        // Stopping reaches the nested run that is still alive, so its finally entry appears, while
        // "b after endless" does not, since a stopped body is not resumed.
        second.StopRoutine(b);
        Assert.Equal(["a quick", "a one frame", "a after failure", "b endless finally"], journal);
    }

    [Fact]
    public void RoutinesStartedWithoutAHandleRunAsOthersAndEndedOnesServeTheNext()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        var journal = new List<string>();
        IEnumerator Nested(string name)
        {
            yield return null;
            journal.Add(name + " nested");
        }
        IEnumerator Body(string name)
        {
            try
            {
                journal.Add(name + " 1");
                yield return Nested(name);
                journal.Add(name + " 2");
                yield return null;
                journal.Add(name + " 3");
            }
            finally
            {
                journal.Add(name + " finally");
            }
        }
        var other = NewOwner();
        IEnumerator StopsItsOwnerAndStartsAnother(string name)
        {
            // Stops the very routine this nested body runs in. The outer body is suspended at its
            // yield, so its finally block runs within this call, and "c finally" comes before "d
            // 1".
            owner.StopAllRoutines();
            owner.StartUnheldRoutine(Body("d"));
            yield return null;
            journal.Add(name + " nested not reached");
        }
        IEnumerator StopsItsOwner(string name)
        {
            try
            {
                journal.Add(name + " 1");
                yield return StopsItsOwnerAndStartsAnother(name);
                journal.Add(name + " not reached");
            }
            finally
            {
                journal.Add(name + " finally");
            }
        }

        owner.StartUnheldRoutine(Body("a"));
        Assert.Equal(["a 1"], journal);
        // Two frames finish the routine: the first logs "a nested" and "a 2", the second "a 3" and
        // the finally entry. The third runs with nothing left of it.
        host.RunFrames(3);
        // Ended, its record serves the next routine, which runs its own body from the start.
        owner.StartUnheldRoutine(Body("b"));
        host.RunFrames(1);
        // Started on another owner while b is still under way, so x must not be given b's record;
        // the mixed entries of both show that each keeps its own place.
        other.StartUnheldRoutine(Body("x"));
        host.RunFrames(3);
        // Stopped from inside its own step, while its nested run starts, which starts another: it is kept for reuse
        // only once that step is over, and the other runs on a record of its own.
        owner.StartUnheldRoutine(StopsItsOwner("c"));
        host.RunFrames(3);
        owner.StartUnheldRoutine(Body("e"));
        host.RunFrames(1);
        // After one frame e has reached its second wait; deactivating the owner stops it there, so
        // "e finally" follows "e 2" with no "e 3".
        owner.GameObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(
        [
            "a 1", "a nested", "a 2", "a 3", "a finally",
            "b 1", "b nested", "b 2",
            "x 1", "b 3", "b finally", "x nested", "x 2", "x 3", "x finally",
            "c 1", "c finally",
            "d 1", "d nested", "d 2", "d 3", "d finally",
            "e 1", "e nested", "e 2", "e finally",
        ], journal);

        // Nothing is made for a routine started on an inactive object, which does not start.
        owner.StartUnheldRoutine(Body("f"));
        Assert.DoesNotContain("f 1", journal);
    }

    [Fact]
    public void ARoutineStartedWithoutAHandleEveryFrameAllocatesNothingOnceWarm()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        // Made in advance, because calling an iterator method creates a new object each time and
        // would spoil the count. A body ends in the frame it was started for, so it is free again
        // when its turn comes three frames later.
        var bodies = new[] { new TwoSteps(), new TwoSteps(), new TwoSteps() };
        long before = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            // The first 100 rounds let code be compiled and reusable records be made; only the
            // last 100 are counted.
            if (frame == 100)
            {
                before = ThreadAllocations.StartCount();
            }
            var body = bodies[frame % bodies.Length];
            // Must come before the start, because the first step runs inside that call and would
            // otherwise count on from 2.
            body.Restart();
            owner.StartUnheldRoutine(body);
            host.RunFrame();
        }
        // The counter belongs to the current thread, so the frames have to run on the thread that
        // took the starting value.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(bodies, b => Assert.True(b.Ended));
    }

    /// <summary>A routine body kept and started again: one frame's wait, then its end.</summary>
    private sealed class TwoSteps : IEnumerator
    {
        /// <summary>
        /// 0 before the first step, 1 while waiting for a frame, 2 once ended.
        /// </summary>
        private int step;

        public bool Ended => step == 2;

        public void Restart() => step = 0;

        /// <summary>
        /// Null means a wait until the next frame, as with "yield return null".
        /// </summary>
        public object? Current => null;

        /// <summary>
        /// The first call gives 1 and returns true, to wait; the second gives 2 and returns false,
        /// which ends the routine.
        /// </summary>
        public bool MoveNext() => ++step == 1;

        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void DeactivatingTheObjectOrDestroyingTheComponentStopsItsRoutines()
    {
        using var host = new HeadlessHost();
        var a = NewOwner();
        var b = NewOwner();
        var ended = new List<string>();
        IEnumerator Forever(string name)
        {
            try { while (true) yield return null; }
            finally { ended.Add(name); }
        }
        a.StartRoutine(Forever("a"));
        b.StartRoutine(Forever("b"));
        a.GameObject.SetActive(false);
        EngineObject.DestroyImmediate(b);
        // No frame is run in this test, so both finally blocks must have run inside the two calls
        // above, in that order.
        Assert.Equal(["a", "b"], ended);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        int steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var r = owner.StartRoutine(Counting());
        owner.Enabled = false;
        host.RunFrames(3);
        // One step in the start call and one in each of three frames; only deactivation stops
        // routines, not a cleared Enabled flag.
        Assert.Equal(4, steps);
        Assert.False(r.IsDone);
    }

    [Fact]
    public void ScaledWaitNeverEndsAtTimeScaleZeroWhileARealTimeWaitDoes()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var owner = NewOwner();
        Time.TimeScale = 0f;
        var scaled = owner.StartRoutine(Wait(new WaitForSeconds(1f)));
        var real = owner.StartRoutine(Wait(new WaitForSecondsRealtime(1f)));
        // Nine frames of 0.1 s are 0.9 s, short of the wait, and two more make 1.1 s. The exact
        // tenth frame is avoided, since sums of 0.1 are rounded.
        host.RunFrames(9);
        Assert.False(real.IsDone);
        host.RunFrames(2);
        Assert.True(real.IsDone);
        host.RunFrames(50);
        Assert.False(scaled.IsDone);
        Time.TimeScale = 1f;
        // The 50 frames at scale zero added nothing to the scaled wait, so it still needs its full
        // second: 11 frames give 1.1 s.
        host.RunFrames(11);
        Assert.True(scaled.IsDone);

        static IEnumerator Wait(object wait)
        {
            yield return wait;
        }
    }

    [Fact]
    public void ExceptionInTheFirstStepIsLoggedAndDoesNotReachTheCaller()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var owner = NewOwner();
        IEnumerator Failing()
        {
            throw new InvalidOperationException("first step failed");
#pragma warning disable CS0162
            // Never reached, but its presence makes the method an iterator. Without it the
            // exception would be thrown while the argument is evaluated, before StartRoutine is
            // entered.
            yield break;
#pragma warning restore CS0162
        }
        var r = owner.StartRoutine(Failing());
        // The caller gets a handle that is already done, not an exception.
        Assert.True(r.IsDone);
        Assert.Contains(log.Of(LogType.Exception), m => m.Contains("first step failed"));
    }

    [Fact]
    public void AFailingStepEndsOnlyThatRoutine()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var owner = NewOwner();
        int healthySteps = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("later step failed");
        }
        IEnumerator Healthy()
        {
            while (true)
            {
                healthySteps++;
                yield return null;
            }
        }
        var bad = owner.StartRoutine(Failing());
        // Started after the failing routine, so it comes behind it in the same frame and would
        // miss a step if the exception broke off the round.
        owner.StartRoutine(Healthy());
        host.RunFrames(3);
        Assert.True(bad.IsDone);
        // One step at the start plus three frames, the one with the failure included.
        Assert.Equal(4, healthySteps);
        Assert.Single(log.Of(LogType.Exception));
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesWhenItEndsAndEndOfFrameRunsAfterLateUpdate()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<LateMarker>();
        var journal = owner.Journal;
        IEnumerator Worker()
        {
            yield return null;
            journal.Add("worker done");
        }
        IEnumerator Waiter(Routine worker)
        {
            yield return worker;
            journal.Add("waiter resumed");
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end of frame");
        }
        // The worker has to be started first, since the waiter needs its handle.
        var w = owner.StartRoutine(Worker());
        owner.StartRoutine(Waiter(w));
        host.RunFrames(1);
        // A single frame holds the whole chain: the waiter goes on in the frame in which the
        // worker ends, and its end-of-frame wait is over only after LateUpdate has run.
        Assert.Equal(["worker done", "waiter resumed", "late", "end of frame"], journal);
    }

    [Fact]
    public void CustomWaitsAndRoutinesStoppingThemselves()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        bool flag = false, cleaned = false;
        // Gets its value only when StartRoutine returns, after the first step; that step does no
        // more than begin the wait, so the body does not read it while it is null.
        Routine? self = null;
        IEnumerator UntilFlag()
        {
            try
            {
                yield return new WaitUntil(() => flag);
                // Stopping from inside its own step cannot cut the step short: the body runs on to
                // its next yield, and it must not be resumed from there.
                owner.StopRoutine(self);
                yield return null;
                Assert.Fail("a stopped routine must not go on");
            }
            finally { cleaned = true; }
        }
        self = owner.StartRoutine(UntilFlag());
        host.RunFrames(3);
        Assert.False(self.IsDone);
        flag = true;
        host.RunFrames(1);
        Assert.True(self.IsDone);
        // The finally block has to run although the body was still executing when it was stopped.
        Assert.True(cleaned);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var owner = NewOwner();
        owner.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // A refused start still returns a handle, one already done, so a caller can test or wait
        // on it without a null check. The body's first step does not run.
        Assert.True(owner.StartRoutine(Body()).IsDone);
        Assert.False(ran);
        Assert.Single(log.Of(LogType.Warning));
    }

    /// <summary>
    /// Marks late update in the same journal as the routines, so their order within the frame can
    /// be compared.
    /// </summary>
    private sealed class LateMarker : Behaviour
    {
        public List<string> Journal = [];
        protected override void LateUpdate() => Journal.Add("late");
    }
}
