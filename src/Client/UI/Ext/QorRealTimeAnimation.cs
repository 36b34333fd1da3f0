using Engine;

namespace Client.UI.Ext;

/// <summary>Plays the object's animation on while the game's time scale is 0, by unscaled frame time.</summary>
public sealed class QorRealTimeAnimation : Behaviour
{
    /// <summary>Seconds played so far.</summary>
    public float time;

    protected override void Update()
    {
        var animation = GetComponent<Animation>();
        if (animation is null)
        {
            Enabled = false;
            return;
        }
        if (Time.TimeScale != 0f)
            return;
        time += Time.UnscaledDeltaTime;
        foreach (var state in animation.AllStates)
            if (state.Enabled && state.Length > 0f)
                state.NormalizedTime = time / state.Length;
    }
}
