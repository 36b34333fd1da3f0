/*
 * Tests the game's animator state behaviours by building small controllers in code, running a set
 * number of frames and reading the animator's speed, state, triggers or the calls made. Make
 * builds the animator, with the behaviour under test on its default state "A", and Behaviour turns
 * an anonymous object into that behaviour's field data. Times are checked by counting frames, 64
 * to the second. One test loads the shipped button controller instead, to check the press together
 * with CustomButton.
 */
using System.Text.Json;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A popup that counts the calls of one of its handlers.</summary>
public sealed class CountingPopup : Popup
{
    public int Calls;

    /// <summary>
    /// CallPopupMethod finds this method by its name, given as text in the test's field data, so a
    /// rename here must be made there too.
    /// </summary>
    [Message]
    public void Ping() => Calls++;
}

/// <summary>The game's state behaviours on animators of controllers made in code, stepped 1/64 s a frame.</summary>
public sealed class AnimationBehaviourTests : IDisposable
{
    /// <summary>
    /// A power of two, so frame times add up without rounding: 64 frames are exactly one second.
    /// </summary>
    private const float Step = 1f / 64f;
    private readonly BlockPuzzleFixture f = new();

    public AnimationBehaviourTests()
    {
        f.Engine.Host.FrameStep = Step;
        // The controllers name their behaviours by text, so the types are registered before any
        // test builds an animator.
        AnimationBehaviours.Register();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The property names of the anonymous object become the field keys, so they must match the
    /// behaviour's fields letter for letter: new { delayMax = 1f } gives the key "delayMax".
    /// </summary>
    private static StateBehaviourData Behaviour(string type, object? fields = null) => new()
    {
        Type = type,
        Fields = fields is null ? [] : JsonSerializer.SerializeToElement(fields).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()),
    };

    /// <summary>An animator with states "A" (with the behaviour, looping) and "B", and the named triggers.</summary>
    private static Animator Make(GameObject go, StateBehaviourData? behaviour, string[]? triggers = null, List<AnimatorTransitionData>? transitions = null, params string[] more)
    {
        var controller = DataAsset.CreateInstance<AnimatorController>();
        controller.Parameters = [.. (triggers ?? []).Select(t => new AnimatorParameterData { Name = t, Type = AnimatorParameterType.Trigger })];
        var a = new AnimatorStateData { Name = "A", Length = 2f, Loop = true };
        if (behaviour is not null) a.Behaviours.Add(behaviour);
        var layer = new AnimatorLayerData { Name = "Base", DefaultState = "A", States = [a, new AnimatorStateData { Name = "B" }], Transitions = transitions ?? [] };
        // These extra states get no behaviour and no transitions of their own.
        foreach (var name in more) layer.States.Add(new AnimatorStateData { Name = name });
        controller.Layers = [layer];
        var animator = go.AddComponent<Animator>();
        // Assigned last, when the layers, states and behaviours are complete.
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    private float Seconds(int frames) => frames * Step;

    [Fact]
    public void DelayBeforeStartHoldsTheFirstEntryForItsDelayAndPlaysAtOnceOnTheNext()
    {
        var animator = Make(new GameObject("Title"), Behaviour("DelayBeforeStart", new { delayMax = 1f }));
        f.Frames(1);
        Assert.Equal(0f, animator.Speed);
        // 61 frames in all, short of the 64 that make up the delay; the five frames after the next
        // checks pass it.
        f.Frames(60);
        Assert.Equal(0f, animator.Speed);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        f.Frames(5);
        Assert.Equal(1f, animator.Speed);
        f.Frames(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0f);

        // Leaves "A" and enters it again with no frame between. The delay belongs to the first
        // entry, so the speed stays at 1.
        animator.Play("B");
        animator.Play("A");
        Assert.Equal(1f, animator.Speed);
        f.Frames(1);
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void RandomDelayBeforeStartWaitsNoLongerThanItsMaximum()
    {
        // A fixed seed makes the drawn delay the same on each run.
        GlobalRandom.InitState(3);
        var animator = Make(new GameObject("Sparkle"), Behaviour("RandomDelayBeforeStart", new { randomMax = 0.5f }));
        f.Frames(1);
        Assert.Equal(0f, animator.Speed);
        // 35 frames in all, past the longest possible delay of 0.5 s, or 32 frames.
        f.Frames(34);
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void RandomizedStateSetsItsTriggerFromTheFirstFrameAtItsTimeAndEveryFrameAfter()
    {
        // Equal limits take the chance out of the wait: it is 2 s, or 128 frames.
        var animator = Make(new GameObject("Eyes"), Behaviour("RandomizedState", new { minTime = 2f, maxTime = 2f, randomfinishedStr = "Blink" }), ["Blink"]);
        f.Frames(1);
        // The state was entered during the frame just run, so its time starts one step back.
        float entered = Time.ScaledTime - Step;
        int frames = 0;
        // The cap of 400 frames, 6.25 s, ends the loop if the trigger is never set, and the range
        // check then fails.
        while (!animator.IsTriggerSet("Blink") && frames < 400)
        {
            f.Frames(1);
            frames++;
        }
        float inState = Time.ScaledTime - entered;
        // The trigger can come up to one frame late, as time is looked at once a frame; 1e-4
        // allows for float rounding.
        Assert.InRange(inState, 2f - 1e-4f, 2f + Step + 1e-4f);
        for (int i = 0; i < 3; i++)
        {
            // Cleared before each frame, so a set trigger can only come from that frame.
            animator.ResetTrigger("Blink");
            f.Frames(1);
            Assert.True(animator.IsTriggerSet("Blink"), "the trigger is not set again in the next frame");
        }
        // Entering the state again starts the wait anew.
        animator.Play("A");
        animator.ResetTrigger("Blink");
        // 100 frames are about 1.56 s, less than the 2 s wait, which would have been over already
        // had it not begun again.
        f.Frames(100);
        Assert.False(animator.IsTriggerSet("Blink"));
    }

    [Fact]
    public void RandomTransitionSetsOneOfTheTriggersAndWithoutTriggersDoesNothing()
    {
        var bare = Make(new GameObject("Bare"), Behaviour("RandomTransitionBehaviour"));
        f.Frames(3);
        Assert.Equal("A", bare.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Empty(f.Engine.Errors());

        var seen = new HashSet<string>();
        // One seed shows one choice; twelve are tried so that both targets turn up.
        for (int seed = 0; seed < 12; seed++)
        {
            GlobalRandom.InitState(seed);
            var go = new GameObject("Choosing " + seed);
            var animator = Make(go, Behaviour("RandomTransitionBehaviour"), ["ToB", "ToC"],
            [
                new() { From = "A", To = "B", Conditions = [new() { Parameter = "ToB", Mode = AnimatorConditionMode.If }] },
                new() { From = "A", To = "C", Conditions = [new() { Parameter = "ToC", Mode = AnimatorConditionMode.If }] },
            ], "C");
            f.Frames(1);
            seen.Add(animator.GetCurrentAnimatorStateInfo(0).Name);
            EngineObject.Destroy(go);
        }
        // Sorted first, because a hash set promises no order.
        Assert.Equal(["B", "C"], seen.Order());
    }

    [Fact]
    public void RandomWaitTimeFirstPlaysThenPausesAndPlaysInTurns()
    {
        var animator = Make(new GameObject("Bird"), Behaviour("RandomWaitTime", new { minWaitTime = 1f, maxWaitTime = 1f }));
        animator.Speed = 0.25f;
        // The first wait leaves the speed as it was set. Turns change about every 64 frames, and
        // the checks at 60, 68, 132 and 196 frames stand before the first change and a few frames
        // after each one.
        f.Frames(60);
        Assert.Equal(0.25f, animator.Speed);
        f.Frames(8);
        Assert.Equal(1f, animator.Speed);
        f.Frames(64);
        Assert.Equal(0f, animator.Speed);
        f.Frames(64);
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void CallButtonMethodRunsTheCustomButtonsMethodAfterAThirdOfASecondAndNothingWithoutOne()
    {
        var plain = Make(new GameObject("Plain"), Behaviour("CallButtonMethod", new { exitMethod = "InvokeClick" }));
        f.Frames(30);
        Assert.Empty(f.Engine.Errors());
        // A missing button must not even leave a warning about the method name.
        Assert.Empty(f.Engine.Warnings(w => w.Contains("InvokeClick", StringComparison.Ordinal)));

        var go = new GameObject("Button");
        var button = go.AddComponent<CustomButton>();
        int clicks = 0;
        button.onClick += () => clicks++;
        Make(go, Behaviour("CallButtonMethod", new { exitMethod = "InvokeClick" }));
        f.Frames(1);
        // 0.28 * 64 = 17.92 is cut to 17, which makes 18 frames or 0.281 s with the one before.
        // Four more reach 22 frames, 0.344 s, just past a third of a second.
        f.Frames((int)(0.28f / Step));
        Assert.Equal(0, clicks);
        f.Frames(4);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AButtonWithTheAnimationTransitionRunsItsClickWhenItsShippedPressHasPlayedAThirdOfASecond()
    {
        var go = new GameObject("Button");
        go.AddComponent<BoxCollider>();
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Resources.Load<RuntimeAnimatorController>("Games/BlockPuzzle/popups/ButtonAnimator");
        var button = go.AddComponent<CustomButton>();
        button.Transition = Transition.Animation;
        int clicks = 0;
        button.onClick += () => clicks++;
        f.Frames(2);
        // With the animation transition this starts the press; the click itself comes later, from
        // the animator's state.
        button.OnPointerClick();
        Assert.Equal(0, clicks);
        f.Frames(1);
        Assert.Equal("Pressed", animator.GetCurrentAnimatorStateInfo(0).Name);
        // 16 more frames make 17 since the press, about 0.27 s; the next eight bring it to about
        // 0.39 s, past the third of a second.
        f.Frames((int)(0.25f / Step));
        Assert.Equal(0, clicks);
        f.Frames(8);
        Assert.Equal(1, clicks);
        Assert.Equal("Normal", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Empty(f.Engine.Errors());

        // Without the animation transition the click runs at once and the press trigger stays unset.
        button.Transition = Transition.ColorTint;
        f.Frames(40);
        button.OnPointerClick();
        Assert.Equal(2, clicks);
        Assert.False(animator.IsTriggerSet("Pressed"));
    }

    [Fact]
    public void CallPopupMethodCallsThePopupInTheNextPassOfDelayedCallsNotInsideTheEntry()
    {
        var go = new GameObject("Popup");
        var popup = go.AddComponent<CountingPopup>();
        var animator = Make(go, null, null, null, "Call");
        var controller = (AnimatorController)animator.RuntimeAnimatorController!;
        controller.Layers[0].States.Single(s => s.Name == "Call").Behaviours.Add(Behaviour("CallPopupMethod", new { methodName = "Ping" }));
        // The behaviour was added after Make had handed the controller over, so it is assigned
        // again for the animator to take it in.
        animator.RuntimeAnimatorController = controller;
        f.Frames(1);
        animator.Play("Call");
        // Play has entered the state, but the call waits for the delayed calls of the next frame.
        Assert.Equal(0, popup.Calls);
        f.Frames(1);
        Assert.Equal(1, popup.Calls);
        // More frames in the same state show that one entry makes one call.
        f.Frames(5);
        Assert.Equal(1, popup.Calls);
    }
}
