/*
 * Fixes in which frame, and where within it, the steps of a routine run, depending on what started
 * it and what it waits for. A Marker component and the routine bodies write to one shared journal,
 * which is compared as a single comma-separated timeline. A Starter or a driver routine begins the
 * tested body in frame 1, or the test itself does so between frames 0 and 1. The marker must be
 * created first, so that its update entry comes before anything the starter does in the same
 * frame.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>In which frame each step of a routine runs, whatever phase of the frame started it.</summary>
public class RoutineFrameTests
{
    /// <summary>
    /// BetweenFrames has no callback: the test itself starts the routine once frame 0 has finished.
    /// </summary>
    public enum Phase { Awake, Start, Update, LateUpdate, Routine, BetweenFrames }

    /// <summary>
    /// What the body waits for after its first entry r0; TwoFrames is two null yields in a row.
    /// </summary>
    public enum FirstYield { NextFrame, TwoFrames, EndOfFrame }

    /// <summary>Logs the update and late-update of every frame; created first, so it runs before the starter.</summary>
    private sealed class Marker : Behaviour
    {
        public List<string> Journal = [];
        public Action? OnUpdate;

        protected override void Update()
        {
            // Logged before the hook runs, so whatever the hook starts appears after this frame's
            // update entry.
            Journal.Add($"F{Time.FrameCount} update");
            OnUpdate?.Invoke();
        }

        protected override void LateUpdate() => Journal.Add($"F{Time.FrameCount} late");
    }

    /// <summary>Starts the routine under test from the callback its phase names, in frame 1.</summary>
    private sealed class Starter : Behaviour
    {
        public Phase Phase;
        public Func<IEnumerator>? Body;

        /// <summary>
        /// Acts for one callback and in frame 1 only, so Update and LateUpdate do not start it
        /// again later. Phase defaults to Awake, so a starter that wakes before its fields are set
        /// passes the phase test; the frame test stops it before the null Body is called.
        /// </summary>
        private void StartIn(Phase phase)
        {
            if (Phase == phase && Time.FrameCount == 1) StartRoutine(Body!());
        }

        protected override void Awake() => StartIn(Phase.Awake);
        protected override void Start() => StartIn(Phase.Start);
        protected override void Update() => StartIn(Phase.Update);
        protected override void LateUpdate() => StartIn(Phase.LateUpdate);
    }

    /// <summary>
    /// In the rows, r0 marks where the start call ran and r1 and r2 the steps after each wait.
    /// Start comes before the updates, so its r0 precedes "F1 update". A null yield made within
    /// frame 1 ends in frame 2; made between frames 0 and 1 it ends in frame 1. An end-of-frame
    /// wait begun in LateUpdate still ends in that same frame, hence "r0,r1".
    /// </summary>
    [Theory]
    [InlineData(Phase.Awake, FirstYield.NextFrame, "F0 update,F0 late,F1 update,r0,F1 late,F2 update,r1,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Awake, FirstYield.TwoFrames, "F0 update,F0 late,F1 update,r0,F1 late,F2 update,F2 late,F3 update,r1,F3 late")]
    [InlineData(Phase.Awake, FirstYield.EndOfFrame, "F0 update,F0 late,F1 update,r0,F1 late,r1,F2 update,r2,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Start, FirstYield.NextFrame, "F0 update,F0 late,r0,F1 update,F1 late,F2 update,r1,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Start, FirstYield.TwoFrames, "F0 update,F0 late,r0,F1 update,F1 late,F2 update,F2 late,F3 update,r1,F3 late")]
    [InlineData(Phase.Start, FirstYield.EndOfFrame, "F0 update,F0 late,r0,F1 update,F1 late,r1,F2 update,r2,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Update, FirstYield.NextFrame, "F0 update,F0 late,F1 update,r0,F1 late,F2 update,r1,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Update, FirstYield.TwoFrames, "F0 update,F0 late,F1 update,r0,F1 late,F2 update,F2 late,F3 update,r1,F3 late")]
    [InlineData(Phase.Update, FirstYield.EndOfFrame, "F0 update,F0 late,F1 update,r0,F1 late,r1,F2 update,r2,F2 late,F3 update,F3 late")]
    [InlineData(Phase.LateUpdate, FirstYield.NextFrame, "F0 update,F0 late,F1 update,F1 late,r0,F2 update,r1,F2 late,F3 update,F3 late")]
    [InlineData(Phase.LateUpdate, FirstYield.TwoFrames, "F0 update,F0 late,F1 update,F1 late,r0,F2 update,F2 late,F3 update,r1,F3 late")]
    [InlineData(Phase.LateUpdate, FirstYield.EndOfFrame, "F0 update,F0 late,F1 update,F1 late,r0,r1,F2 update,r2,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Routine, FirstYield.NextFrame, "F0 update,F0 late,F1 update,r0,F1 late,F2 update,r1,F2 late,F3 update,F3 late")]
    [InlineData(Phase.Routine, FirstYield.TwoFrames, "F0 update,F0 late,F1 update,r0,F1 late,F2 update,F2 late,F3 update,r1,F3 late")]
    [InlineData(Phase.Routine, FirstYield.EndOfFrame, "F0 update,F0 late,F1 update,r0,F1 late,r1,F2 update,r2,F2 late,F3 update,F3 late")]
    [InlineData(Phase.BetweenFrames, FirstYield.NextFrame, "F0 update,F0 late,r0,F1 update,r1,F1 late,F2 update,F2 late,F3 update,F3 late")]
    [InlineData(Phase.BetweenFrames, FirstYield.TwoFrames, "F0 update,F0 late,r0,F1 update,F1 late,F2 update,r1,F2 late,F3 update,F3 late")]
    [InlineData(Phase.BetweenFrames, FirstYield.EndOfFrame, "F0 update,F0 late,r0,F1 update,F1 late,r1,F2 update,r2,F2 late,F3 update,F3 late")]
    public void EachStepRunsInTheFrameItsWaitNames(Phase phase, FirstYield first, string expected)
    {
        using var host = new HeadlessHost();
        var marker = new GameObject("marker").AddComponent<Marker>();
        var journal = marker.Journal;
        IEnumerator Body()
        {
            journal.Add("r0");
            switch (first)
            {
                case FirstYield.NextFrame:
                    yield return null;
                    break;
                case FirstYield.TwoFrames:
                    yield return null;
                    yield return null;
                    break;
                case FirstYield.EndOfFrame:
                    yield return WaitForEndOfFrame.Instance;
                    journal.Add("r1");
                    yield return null;
                    journal.Add("r2");
                    // Leaves here because this case has already logged its r1; falling through
                    // would add a second one.
                    yield break;
            }
            journal.Add("r1");
        }
        IEnumerator Driver()
        {
            while (Time.FrameCount < 1) yield return null;
            // Starts the body from inside another routine's step, while routines are being
            // resumed. The body's first null yield must not be used up by that same round, so r1
            // belongs to frame 2.
            marker.StartRoutine(Body());
        }

        switch (phase)
        {
            case Phase.Awake:
                // Created inactive so that the phase is set before it wakes, in frame 1's update.
                marker.OnUpdate = () =>
                {
                    // The hook runs in each update, so this check keeps it to one starter.
                    if (Time.FrameCount != 1) return;
                    var go = new GameObject("starter");
                    go.SetActive(false);
                    var s = go.AddComponent<Starter>();
                    (s.Phase, s.Body) = (phase, Body);
                    go.SetActive(true);
                };
                break;
            case Phase.Start:
                // Created in frame 0's update, so it starts in frame 1.
                marker.OnUpdate = () =>
                {
                    if (Time.FrameCount != 0) return;
                    var s = new GameObject("starter").AddComponent<Starter>();
                    (s.Phase, s.Body) = (phase, Body);
                };
                break;
            case Phase.Update:
            case Phase.LateUpdate:
                // Created after the marker and before frame 0, so it updates behind the marker,
                // and its fields are set well before frame 1.
                var starter = new GameObject("starter").AddComponent<Starter>();
                (starter.Phase, starter.Body) = (phase, Body);
                break;
            case Phase.Routine:
                marker.StartRoutine(Driver());
                break;
        }

        // The first call runs frame 0 alone, which leaves a gap for the BetweenFrames start; the
        // next three frames are 1 to 3.
        host.RunFrames(1);
        if (phase == Phase.BetweenFrames) marker.StartRoutine(Body());
        host.RunFrames(3);
        Assert.Equal(expected, string.Join(",", journal));
    }

    [Fact]
    public void ARoutineResumedByTheEndOfAnotherDuringUpdateWaitsItsFrameAfterwards()
    {
        using var host = new HeadlessHost();
        var marker = new GameObject("marker").AddComponent<Marker>();
        var journal = marker.Journal;
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        // Never ends by itself, so only the stop in frame 1 can release the waiter.
        var awaited = marker.StartRoutine(Forever());
        IEnumerator Waiter()
        {
            yield return awaited;
            journal.Add("w0");
            yield return null;
            journal.Add("w1");
        }
        marker.StartRoutine(Waiter());
        marker.OnUpdate = () =>
        {
            // Stopping counts as ending for whoever waits on the routine, and here it happens in
            // the middle of the updates.
            if (Time.FrameCount == 1) marker.StopRoutine(awaited);
        };
        host.RunFrames(3);
        // w0 falls in frame 1 and w1 in frame 2: the routines resumed after the updates of frame 1
        // must not include the waiter's fresh one-frame wait.
        Assert.Equal("F0 update,F0 late,F1 update,w0,F1 late,F2 update,w1,F2 late", string.Join(",", journal));
    }
}
