using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// Passes the tween package's start, update and completion messages for its object on to listeners. Only these
/// three handlers answer those message names.
/// </summary>
public sealed class TweenEventRelay : Behaviour
{
    public delegate void RelayCallback(GameObject go);

    public RelayCallback? relayOnStart;
    public RelayCallback? relayOnUpdate;
    public RelayCallback? relayOnComplete;

    [Message(AnimationTexts.TweenStartMessage)]
    private void OnTweenStart(GameObject go) => relayOnStart?.Invoke(go);

    [Message(AnimationTexts.TweenUpdateMessage)]
    private void OnTweenUpdate(GameObject go) => relayOnUpdate?.Invoke(go);

    [Message(AnimationTexts.TweenCompleteMessage)]
    private void OnTweenComplete(GameObject go) => relayOnComplete?.Invoke(go);
}

/// <summary>Feeds a flicker range into the material of its texture widget's draw call just before it renders.</summary>
public sealed class QorFlickerControl : Behaviour
{
    public float range;

    private UITexture? texture;

    protected override void Start()
    {
        texture = GetComponent<UITexture>();
        if (texture is null) return;
        texture.SetOnRender(texture.GetOnRender() + Apply);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Exists(texture)) texture!.SetOnRender(texture.GetOnRender() - Apply);
    }

    private void Apply(Material material) => material.SetFloat(AnimationTexts.FlickerRangeProperty, range);
}

/// <summary>Scales its object at start by the screen's width against the design width.</summary>
public sealed class QorUIEffectScale : Behaviour
{
    public float width = 1920f;

    protected override void Start()
    {
        float s = Screen.Width / width;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }
}

/// <summary>Small clip-animation helpers for scripts.</summary>
[ScriptClass]
public static class AnimationUtil
{
    /// <summary>Sets the playback speed of the named clip; nothing when the component or the clip is missing.</summary>
    [ScriptMember]
    public static void SetAnimationSpeed(Animation? animation, string name, float speed)
    {
        if (EngineObject.Exists(animation) && animation![name ?? ""] is { } state) state.Speed = speed;
    }
}
