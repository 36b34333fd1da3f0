using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;

namespace Gridmoor.Scripts.System;

/// <summary>The game's animator state behaviours, which its controllers name.</summary>
public static class AnimationBehaviours
{
    /// <summary>Allows the game's state behaviours in controller data of the current engine; calling it again changes nothing.</summary>
    public static void Register()
    {
        StateBehaviours.Register<CallButtonMethod>();
        StateBehaviours.Register<CallPopupMethod>();
        StateBehaviours.Register<DelayBeforeStart>();
        StateBehaviours.Register<RandomDelayBeforeStart>();
        StateBehaviours.Register<RandomizedState>();
        StateBehaviours.Register<RandomTransitionBehaviour>();
        StateBehaviours.Register<RandomWaitTime>();
    }
}

/// <summary>Marks a settings field that the editor shows with a preview of its icon; nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IconPreviewAttribute : Attribute;

/// <summary>Calls a method of the custom button on the animator's object 0.3 s after the state starts (the press animation's click).</summary>
public sealed class CallButtonMethod : StateMachineBehaviour
{
    public const float CallDelay = 0.3f;

    public string exitMethod = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        var button = animator.GameObject.GetComponent<CustomButton>();
        if (button is not null) button.Invoke(exitMethod, CallDelay);
    }
}

/// <summary>Calls a method of the popup on the animator's object in the next pass of delayed calls.</summary>
public sealed class CallPopupMethod : StateMachineBehaviour
{
    public string methodName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        var popup = animator.GameObject.GetComponent<Popup>();
        if (popup is not null) popup.Invoke(methodName, 0f);
    }
}

/// <summary>Holds the animation on its first frame for <see cref="delayMax"/> seconds, at the first entry of the state only.</summary>
public class DelayBeforeStart : StateMachineBehaviour
{
    public float delay;
    public bool hasStartedOnce;
    public float delayMax;

    /// <summary>The wait of the first entry.</summary>
    protected virtual float FirstDelay() => delayMax;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (hasStartedOnce)
        {
            animator.Speed = 1f;
            return;
        }
        delay = FirstDelay();
        animator.Speed = 0f;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (hasStartedOnce) return;
        delay -= Time.DeltaTime;
        if (delay > 0f) return;
        animator.Speed = 1f;
        hasStartedOnce = true;
    }
}

/// <summary>As <see cref="DelayBeforeStart"/>, with a first wait drawn from 0 to <see cref="randomMax"/> seconds.</summary>
public sealed class RandomDelayBeforeStart : DelayBeforeStart
{
    public float randomMax;

    protected override float FirstDelay() => GlobalRandom.Range(0f, randomMax);
}

/// <summary>Sets a trigger once a random time (from <see cref="minTime"/> to <see cref="maxTime"/>) has passed in the state, and every frame after.</summary>
public sealed class RandomizedState : StateMachineBehaviour
{
    public const string DefaultTrigger = "RandomFinished";

    public float minTime = 2f;
    public float maxTime = 4f;
    public string randomfinishedStr = DefaultTrigger;
    public float currentTimeBeforeBlink;
    public float timeElapsed;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => ResetTimer();

    public void ResetTimer()
    {
        currentTimeBeforeBlink = GlobalRandom.Range(minTime, maxTime);
        timeElapsed = 0f;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        timeElapsed += Time.DeltaTime;
        if (currentTimeBeforeBlink <= timeElapsed) animator.SetTrigger(Animator.StringToHash(randomfinishedStr));
    }
}

/// <summary>Sets one of the animator's triggers, chosen uniformly, when the state is entered.</summary>
public sealed class RandomTransitionBehaviour : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        var triggers = animator.Parameters.Where(p => p.Type == AnimatorParameterType.Trigger).ToArray();
        if (triggers.Length == 0) return;
        animator.SetTrigger(triggers[GlobalRandom.Range(0, triggers.Length)].NameHash);
    }
}

/// <summary>Plays and pauses the animation in turns, each turn lasting a random time from <see cref="minWaitTime"/> to <see cref="maxWaitTime"/>.</summary>
public sealed class RandomWaitTime : StateMachineBehaviour
{
    public float minWaitTime = 2f;
    public float maxWaitTime = 5f;
    public float nextChangeTime;
    public bool isPlaying;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) =>
        nextChangeTime = Time.ScaledTime + GlobalRandom.Range(minWaitTime, maxWaitTime);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (Time.ScaledTime < nextChangeTime) return;
        isPlaying = !isPlaying;
        animator.Speed = isPlaying ? 1f : 0f;
        nextChangeTime = Time.ScaledTime + GlobalRandom.Range(minWaitTime, maxWaitTime);
    }
}
