/*
 * Checks calls scheduled by method name and how nested canvas groups combine. Scheduled calls run
 * as the host advances scaled time, so a fixed FrameStep makes their times predictable.
 * CanvasGroup answers for an object by looking at the groups on its ancestors.
 */
using Engine.UI;

namespace Engine.Tests;

public class RepeatingCallTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<float> At = [];

        /// <summary>
        /// Rounded because the time is a sum of 0.1f steps and is not exactly 0.5 or 1.5.
        /// </summary>
        [Message]
        public void Tick() => At.Add(MathF.Round(Time.ScaledTime, 2));

        /// <summary>
        /// Records -1, which cannot be mistaken for a time. It is due at 10 seconds, and the test
        /// stops at 4.6.
        /// </summary>
        [Message]
        public void Other() => At.Add(-1f);
    }

    [Fact]
    public void ARepeatingCallRunsAfterItsDelayThenEveryRateUntilItsNameIsCancelled()
    {
        using var host = new HeadlessHost();
        host.FrameStep = 0.1f;
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 1f);
        ticker.Invoke(nameof(Ticker.Other), 10f);
        // 26 steps of 0.1 reach 2.6 seconds, just past the third call at 2.5.
        host.RunFrames(26);
        Assert.Equal([0.5f, 1.5f, 2.5f], ticker.At);
        Assert.True(ticker.IsInvoking(nameof(Ticker.Tick)));

        ticker.CancelInvoke(nameof(Ticker.Tick));
        Assert.False(ticker.IsInvoking(nameof(Ticker.Tick)));
        Assert.True(ticker.IsInvoking(nameof(Ticker.Other)));
        // This runs on to 4.6 seconds, past 3.5 and 4.5, when a call that was not cancelled would
        // have added entries.
        host.RunFrames(20);
        Assert.Equal(3, ticker.At.Count);
        ticker.CancelInvoke();
        Assert.False(ticker.IsInvoking());
    }

    [Fact]
    public void ACanvasGroupStopsInputBelowItWhileNotInteractableAndMultipliesItsAlpha()
    {
        using var host = new HeadlessHost();
        var outer = new GameObject("outer");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(outer.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(inner.Transform);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        var innerGroup = inner.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 2f;
        Assert.Equal(1f, innerGroup.Alpha);
        // The inner alpha of 2 was clamped to 1, so the product is 0.5 * 1. Unclamped it would be
        // 1.
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(leaf));
        Assert.True(CanvasGroup.AllowsInput(leaf));

        outerGroup.Interactable = false;
        Assert.False(CanvasGroup.AllowsInput(leaf));
        Assert.True(CanvasGroup.AllowsInput(new GameObject("elsewhere")));
        // A disabled group no longer blocks input, although its Interactable is still false.
        outerGroup.Enabled = false;
        Assert.True(CanvasGroup.AllowsInput(leaf));
    }
}
