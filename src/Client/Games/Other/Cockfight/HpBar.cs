using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Game.SB;

/// <summary>
/// A fighter's hit-point bar in the UI view, kept over the point it follows: a live bar, and a trailing bar that
/// takes the live value a while after each hit. Out of the fight camera's view the bar hides with its children.
/// </summary>
public sealed class HpBar : Behaviour
{
    /// <summary>Scaled seconds after a hit before the trailing bar catches up.</summary>
    public const float TrailDelay = 2.5f;

    [NonSerialized] public Camera? gameCamera;
    [NonSerialized] public Camera? uiCamera;
    [NonSerialized] public Transform? target;
    public UISprite? bgSprite;
    public UISlider? hitSlider;
    [NonSerialized] public Vector3 offset;
    [NonSerialized] public UISlider? slider;
    [NonSerialized] public int lastVisibility = -1;

    protected override void Awake() => slider = GetComponent<UISlider>();

    public void Init(int index, Transform? target, Vector3 offset)
    {
        if (bgSprite is not null) bgSprite.spriteName = FightNames.BarSpritePrefix + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        this.target = target;
        this.offset = offset;
        gameCamera = SaBongControl.Instance?.mainCamera;
        uiCamera = UIRoots.GetUICameraRoot()?.GetComponent<Camera>();
        if (slider is not null) slider.value = 1f;
        if (hitSlider is not null) hitSlider.value = 1f;
    }

    /// <summary>The live bar's value.</summary>
    public float Value => slider?.value ?? 1f;

    /// <summary>The trailing bar's value.</summary>
    public float TrailValue => hitSlider?.value ?? 1f;

    public void SetValue(float v)
    {
        if (slider is not null) slider.value = v;
        RoutineRegistry.Delay(this, TrailDelay, () =>
        {
            if (hitSlider is { IsAlive: true } trail) trail.value = Value;
        });
    }

    protected override void Update()
    {
        if (target is null || !target.IsAlive || uiCamera is null || gameCamera is null || !gameCamera.IsAlive) return;
        var vp = gameCamera.WorldToViewportPoint(target.Position);
        bool visible = (gameCamera.Orthographic || vp.Z > 0f) && vp.X > 0f && vp.X < 1f && vp.Y > 0f && vp.Y < 1f;
        if (visible)
        {
            var world = uiCamera.ViewportToWorldPoint(vp);
            var local = Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
            Transform.LocalPosition = new Vector3(local.X + offset.X, local.Y + offset.Y, offset.Z);
        }
        int now = visible ? 1 : 0;
        if (now == lastVisibility) return;
        lastVisibility = now;
        if (slider is not null) slider.barAlpha = now;
        for (int i = 0; i < Transform.ChildCount; i++) TarnTools.SetActive(Transform.GetChild(i).GameObject, visible);
    }

    protected override void OnDestroy() => RoutineRegistry.StopAll(this);
}
