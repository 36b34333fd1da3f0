using Engine;

namespace Client.UI.Views;

/// <summary>
/// Keeps the object's clip animation moving while the game's time scale is 0, by unscaled frame time; at any other
/// time scale the engine animates as usual.
/// </summary>
public sealed class QorRealTimeAnimation : Behaviour
{
    /// <summary>The clip-animation component driven; the object's own when none is set.</summary>
    public Animation? animation;

    /// <summary>Paused seconds accumulated since the last reset.</summary>
    public float time;

    protected override void OnEnable()
    {
        if (!EngineObject.Exists(animation)) animation = GetComponent<Animation>();
    }

    protected override void Update()
    {
        if (!EngineObject.Exists(animation))
        {
            Enabled = false;
            return;
        }
        if (Time.TimeScale != 0f)
            return;
        time += Time.UnscaledDeltaTime;
        foreach (var state in animation!.AllStates)
            if (state.Enabled && state.Length > 0f)
                state.NormalizedTime = time / state.Length;
        animation.Sample();
    }
}
