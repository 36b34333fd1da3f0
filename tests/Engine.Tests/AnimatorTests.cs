/*
 * Exercises Animator as a state machine: direct playback, triggers, layers, parameters, events,
 * state behaviours and controller overrides. Make builds a headless host and an object carrying a
 * Journal and an Animator whose controller is loaded from the Fixtures folder. Tests then call the
 * animator, run frames and read its state info, the transform or the lines in the journal. State
 * behaviours and animation events write to that same journal, so their order and number can be
 * checked.
 */
using Engine.Tweening;

namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// A power of two, so summed frame times stay exact in floating point: 64 frames are precisely
    /// one second, which the exact comparisons below rely on.
    /// </summary>
    private const float Step = 1f / 64f;

    private static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>Counts its calls on the animator's object, where the test reads them.</summary>
    public sealed class CountingBehaviour : StateMachineBehaviour
    {
        /// <summary>
        /// Begins each journal line, so a test can tell which behaviour wrote it; the jump state's
        /// lines are expected to start with "air".
        /// </summary>
        public string Label = "";

        /// <summary>
        /// Needs a Journal on the animator's own object, which Make adds; without one the call
        /// would fail on null.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => animator.GetComponent<Journal>()!.Lines.Add($"{Label} enter {state.Name}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => animator.GetComponent<Journal>()!.Lines.Add($"{Label} update {Time.FrameCount}");
    }

    public sealed class Journal : Behaviour
    {
        public readonly List<string> Lines = [];
        /// <summary>
        /// Runs in LateUpdate, letting a test look at the animator late in a frame and not just
        /// between frames.
        /// </summary>
        public Action? Late;

        /// <summary>
        /// Called by name through an animation event, with the event's number as argument; nothing
        /// in the class calls it.
        /// </summary>
        [Message] private void Beat(float argument) => Lines.Add($"beat {argument} at {Time.ScaledTime}");

        protected override void LateUpdate() => Late?.Invoke();
    }

    /// <summary>
    /// The caller must dispose the returned host, which the tests do through their own using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Journal Journal) Make(string controller)
    {
        var host = new HeadlessHost(new EngineOptions { ContentRoot = Fixtures }, frameStep: Step);
        // Registered before the controller is loaded, so the type is known by the time a
        // controller refers to it.
        StateBehaviours.Register<CountingBehaviour>();
        var go = new GameObject("fighter");
        var journal = go.AddComponent<Journal>();
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Resources.Load<AnimatorController>(controller);
        Assert.NotNull(animator.RuntimeAnimatorController);
        return (host, animator, journal);
    }

    [Fact]
    public void PlayingFromAMiddleTimeReportsItAndForwardBackwardAndFinishEndWhereTheyShould()
    {
        var (host, animator, _) = Make("Animation/door");
        using var h = host;
        // Play acts at once: state, time and pose are checked before any frame has run.
        animator.Play("open", 0, 0.5f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("open", info.Name);
        Assert.Equal(0.5f, info.NormalizedTime);
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 4);

        animator.PlayForward("open");
        // 80 frames are 1.25 s, longer than the playback needs, so the time must stop at exactly 1
        // and later at exactly 0 without overshooting.
        host.RunFrames(80);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 4);
        animator.PlayBackward();
        host.RunFrames(80);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 4);
        animator.PlayForward();
        // Finish jumps to the end in the direction of play, again without a frame.
        animator.Finish();
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndIsConsumedAlsoWhenSetInATweensCompleteCallback()
    {
        var (host, animator, journal) = Make("Animation/door");
        using var h = host;
        host.RunFrames(1);
        Assert.Equal("closed", animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.SetTrigger("open");
        host.RunFrames(1);
        Assert.Equal("open", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("open"));
        // The same trigger also leads from open back to closed, so a trigger that was not consumed
        // would close the door during these frames.
        host.RunFrames(3);
        Assert.Equal("open", animator.GetCurrentAnimatorStateInfo(0).Name);

        bool called = false;
        string seen = "";
        // At 1/64 s a frame, 0.1 s is passed in the seventh step, well within the ten frames run
        // below.
        Tweens.To(0f, 1f, _ => { }, 0.1f).OnComplete(() =>
        {
            animator.SetTrigger(Animator.StringToHash("open"));
            called = true;
        });
        // Records the state at the first LateUpdate after the callback. Seeing "closed" there
        // means the animator handled the trigger between the tween's callback and that LateUpdate.
        journal.Late = () => { if (called && seen.Length == 0) seen = animator.GetCurrentAnimatorStateInfo(0).Name; };
        host.RunFrames(10);
        Assert.Equal("closed", seen);
        Assert.Equal("closed", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void PlayingOnAllLayersSpeedHashesAndTheParameterList()
    {
        var (host, animator, _) = Make("Animation/fighter");
        using var h = host;
        // Layer -1 stands for every layer, so both layers must report the same state and time.
        animator.Play("idle", -1, 0.25f);
        Assert.Equal(("idle", 0.25f), (animator.GetCurrentAnimatorStateInfo(0).Name, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        Assert.Equal(("idle", 0.25f), (animator.GetCurrentAnimatorStateInfo(1).Name, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime));

        animator.Speed = 0f;
        host.RunFrames(10);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.Speed = 1f;
        // 16 frames are 0.25 s and move the normalized time from 0.25 to 0.5, so idle lasts one
        // second at speed 1.
        host.RunFrames(16);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).Loop);

        var parameters = animator.Parameters;
        Assert.Contains(new AnimatorControllerParameter("jump", Animator.StringToHash("jump"), AnimatorParameterType.Trigger), parameters);
        Assert.Equal(4, parameters.Length);
        // Nothing has set these two parameters yet, so the values are the controller's defaults.
        Assert.Equal(0.5f, animator.GetFloat("speed"));
        Assert.Equal(1, animator.GetInteger("gait"));
        animator.SetBool("injured", true);
        Assert.True(animator.GetBool(Animator.StringToHash("injured")));

        // The trigger moves layer 0 to jump while layer 1 stays in idle, so layers change state
        // independently.
        animator.SetTrigger(Animator.StringToHash("jump"));
        host.RunFrames(1);
        Assert.Equal("jump", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(1).Name);
        // The hash is FNV-1a of the UTF-8 bytes.
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToHash("a"));
    }

    [Fact]
    public void UnknownNamesLogOneErrorAndDoNothing()
    {
        var (host, animator, _) = Make("Animation/fighter");
        using var h = host;
        using var log = new LogCapture();
        // Three different mistakes: an unknown state, an unknown trigger, and a float written to a
        // parameter that is a trigger. Each logs a single error, and the animator stays in its
        // default state.
        animator.Play("fly");
        animator.SetTrigger("land");
        animator.SetFloat("jump", 1f);
        Assert.Equal(3, log.Of(LogType.Error).Count());
        Assert.Equal("rest", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void EventsOfALoopingStateAreSentOncePerCycleAndUnansweredOnesAreIgnored()
    {
        var (host, animator, journal) = Make("Animation/fighter");
        using var h = host;
        using var log = new LogCapture();
        animator.Play("idle", 0);
        host.RunFrames(64 * 3);
        // Three seconds cover three cycles, with the event in the middle of each. The expected
        // times are formatted through the same interpolation as in Beat, so number formatting
        // cannot cause a mismatch.
        Assert.Equal([$"beat 2 at {0.5f}", $"beat 2 at {1.5f}", $"beat 2 at {2.5f}"], journal.Lines.Where(l => l.StartsWith("beat", StringComparison.Ordinal)));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void AStateBehaviourIsEnteredOncePerEntryAndUpdatedEachFrameInTheState()
    {
        var (host, animator, journal) = Make("Animation/fighter");
        using var h = host;
        host.RunFrames(1);
        animator.SetTrigger("jump");
        // One second is longer than the jump's exit time, so the layer is back in "rest" by the
        // end.
        host.RunFrames(64);
        Assert.Equal("rest", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Single(journal.Lines, "air enter jump");
        // Entered in one frame's step, then updated in each later frame until the exit time of 0.5 s moves it on.
        Assert.Equal(31, journal.Lines.Count(l => l.StartsWith("air update", StringComparison.Ordinal)));
        // Enters the state immediately, so the second enter line is there without running a frame.
        animator.Play("jump", 0);
        Assert.Equal(2, journal.Lines.Count(l => l == "air enter jump"));
    }

    [Fact]
    public void AnOverridePlaysTheReplacementClipAndRestartsTheDefaultStates()
    {
        var (host, animator, _) = Make("Animation/fighter");
        using var h = host;
        animator.Play("idle", -1, 0.5f);
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 4);
        // Assigning a controller resets both layers to their default states, dropping the idle
        // that was playing.
        animator.RuntimeAnimatorController = Resources.Load<AnimatorOverrideController>("Animation/fighter-override");
        Assert.Equal("rest", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("blank", animator.GetCurrentAnimatorStateInfo(1).Name);
        animator.Play("idle", 0, 0.5f);
        // The original clip moved x to 5 at half time; the replacement moves y to 2.5, which shows
        // which clip was sampled.
        Assert.Equal(2.5f, animator.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void ActivationResetsLayersAndParametersAndACallInTheSameActivationAppliesAfterIt()
    {
        var (host, animator, _) = Make("Animation/fighter");
        using var h = host;
        animator.Play("idle", 0, 0.5f);
        animator.SetFloat("speed", 3f);
        animator.GameObject.SetActive(false);
        // Reactivation discards both the played state and the parameter: speed goes from 3 back to
        // its default of 0.5.
        animator.GameObject.SetActive(true);
        Assert.Equal("rest", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0.5f, animator.GetFloat("speed"));

        animator.GameObject.SetActive(false);
        animator.Play("idle", -1, 0.25f); // as an enable callback of another component would, before the animator's
        animator.GameObject.SetActive(true);
        // The Play call made while inactive must outlast the reset on activation. If it were
        // applied before the reset, layer 1 would show its default state, "blank".
        Assert.Equal(("idle", 0.25f), (animator.GetCurrentAnimatorStateInfo(1).Name, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime));
    }
}
