/*
 * Plays a reward flying into a resource display and runs the caller's callback when the last icon
 * lands. Collect finds the display and AnimateCollect sends off the icons, whose arrivals end in
 * OnIconArrived. Each call has its own Collection to count arrivals, so overlapping ones finish
 * separately, while punchTween and the display's scale are shared between them. Icons, texts and
 * effects come from PoolObject through Take and go back when their tweens or delays finish.
 * Without a display or an icon the callback runs at once, so the reward is not held up.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Gameplay;

namespace Gridmoor.Scripts.GUI;

/// <summary>
/// The collect animation of a resource display: icons fly from the reward to the display's icon, a floating text
/// shows the amount, the display punches at each arrival, the resource's sound plays at the first and the reward
/// is credited at the last.
/// </summary>
public class LabelAnim : Behaviour
{
    public const int IconCount = 4;
    public const float Scatter = 0.5f;
    public const float MaxIconDelay = 0.5f;
    public const float IconGrowSeconds = 0.5f;
    /// <summary>
    /// Flight and growth start together, so an icon arrives while still growing; the last arrives
    /// about 0.5 + 0.3 = 0.8 seconds after the call at the latest.
    /// </summary>
    public const float IconFlightSeconds = 0.3f;
    public const float TextFadeSeconds = 0.2f;
    public const float TextRise = 0.5f;
    public const float TextRiseSeconds = 0.5f;
    public const float PunchSeconds = 0.2f;
    public static readonly Vector3 Punch = new(0.2f);
    public const float EffectSeconds = 1f;
    public const float KillDelay = 0.5f;

    /// <summary>The display's icon: the flying icons' target and their template.</summary>
    public UISprite? icon;
    public GameObject? effectTemplate;
    public UILabel? textTemplate;
    public ResourceObject? associatedResource;
    /// <summary>
    /// The punch now running, or null; collections share it, so that one punch at a time changes
    /// the scale.
    /// </summary>
    public Tween? punchTween;

    /// <summary>One collection in progress.</summary>
    private sealed class Collection(Vector3 target, AudioClip? sound, Action? onDone)
    {
        public int Arrived;
        public readonly int Count = IconCount;
        /// <summary>
        /// Read once at the start, so icons fly to where the display's icon was then.
        /// </summary>
        public readonly Vector3 Target = target;
        public readonly AudioClip? Sound = sound;
        public readonly Action? OnDone = onDone;
    }

    /// <summary>Plays the collection on the display of <paramref name="resource"/>; without one, runs <paramref name="onDone"/> at once.</summary>
    public static void Collect(ResourceObject? resource, Vector3 position, string text, AudioClip? sound, Action? onDone)
    {
        var display = FindForResource(resource);
        if (display is null)
        {
            onDone?.Invoke();
            return;
        }
        display.AnimateCollect(position, text, sound, onDone);
    }

    /// <summary>The first active display of the resource, or none.</summary>
    public static LabelAnim? FindForResource(ResourceObject? resource)
    {
        if (resource is null) return null;
        foreach (var display in FindObjectsOfType<LabelAnim>())
            if (display.IsActiveAndEnabled && ReferenceEquals(display.associatedResource, resource)) return display;
        return null;
    }

    public void AnimateCollect(Vector3 position, string text, AudioClip? sound, Action? onDone)
    {
        if (icon is null)
        {
            onDone?.Invoke();
            return;
        }
        var collection = new Collection(icon.Transform.Position, sound, onDone);
        if (textTemplate is not null) ShowFloatingText(position, text);
        for (int i = 0; i < collection.Count; i++)
        {
            var made = Take(icon.GameObject, position);
            made.Transform.Position = new Vector3(position.X + GlobalRandom.Range(-Scatter, Scatter), position.Y + GlobalRandom.Range(-Scatter, Scatter), position.Z);
            FlyIcon(made, collection.Target, () => OnIconArrived(collection, made));
        }
    }

    public void ShowFloatingText(Vector3 position, string text)
    {
        if (textTemplate is null) return;
        var made = Take(textTemplate.GameObject, position);
        made.Transform.Position = position;
        var label = made.GetComponent<UILabel>();
        if (label is null) return;
        label.SetText(text);
        label.SetAlpha(0f);
        var sequence = Tweens.Sequence();
        // The rise starts with the fade-in and outlasts it, so the fade-out begins at 0.5 seconds
        // and the label goes back to its pool at 0.7.
        sequence.Append(WidgetTweens.Fade(label, 1f, TextFadeSeconds));
        sequence.Join(Tweens.MoveBy(made.Transform, new Vector3(0f, TextRise, 0f), TextRiseSeconds));
        sequence.Append(WidgetTweens.Fade(label, 0f, TextFadeSeconds));
        sequence.OnComplete(() => PoolObject.Return(made));
    }

    public static void FlyIcon(GameObject instance, Vector3 target, Action onArrive)
    {
        ArgumentNullException.ThrowIfNull(instance);
        float delay = GlobalRandom.Range(0f, MaxIconDelay);
        // A reused icon keeps the scale of its last flight; zero hides it through the delay and
        // lets it grow again.
        instance.Transform.LocalScale = Vector3.Zero;
        var sequence = Tweens.Sequence().SetDelay(delay);
        sequence.Append(Tweens.Scale(instance.Transform, Vector3.One, IconGrowSeconds).SetEase(Ease.OutBack));
        sequence.Insert(0f, Tweens.Rotate(instance.Transform, new Vector3(0f, 0f, GlobalRandom.Range(0, 360)), IconFlightSeconds).SetEase(Ease.Linear).SetLoops(1, LoopType.Incremental));
        bool arrived = false;
        sequence.Insert(0f, Tweens.Move(instance.Transform, target, IconFlightSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            // A second completion would count the same icon twice and finish the collection too
            // early.
            if (arrived) return;
            arrived = true;
            onArrive?.Invoke();
            // onArrive may have destroyed the icon, as PoolObject.Return does with pooling off,
            // hence the check.
            if (EngineObject.Exists(instance)) instance.SetActive(false);
        }));
        sequence.Play();
    }

    private void OnIconArrived(Collection collection, GameObject arrived)
    {
        // An arrival during a punch starts no second one, since two would add up on the same
        // scale.
        if (punchTween is not { IsPlaying: true })
        {
            Tween punch = Tweens.PunchScale(Transform, Punch, PunchSeconds, 10, 1f);
            // Clears the field only if it still holds this punch, so a late completion cannot drop
            // a newer one.
            punch.OnComplete(() => { if (ReferenceEquals(punchTween, punch)) punchTween = null; });
            punchTween = punch;
        }
        if (effectTemplate is not null)
        {
            var effect = Take(effectTemplate, collection.Target);
            effect.Transform.LocalScale = Vector3.One;
            effect.Transform.Position = collection.Target;
            Tweens.DelayedCall(EffectSeconds, () => PoolObject.Return(effect)).SetUpdate(UpdateMode.Unscaled);
        }
        // Tested before the count goes up, so only the first arrival finds 0.
        if (collection.Arrived == 0 && SoundBase.instance is { } player) player.PlaySound(collection.Sound);
        collection.Arrived++;
        if (collection.Arrived == collection.Count)
        {
            // A punch still running would go on adding to the scale set here.
            punchTween?.Kill();
            punchTween = null;
            Transform.LocalScale = Vector3.One;
            collection.OnDone?.Invoke();
            // The display may be destroyed within the half second, so its object is kept now and
            // checked then.
            var display = GameObject;
            Tweens.DelayedCall(KillDelay, () => { if (EngineObject.Exists(display)) Tweens.Kill(display); }).SetUpdate(UpdateMode.Unscaled);
        }
        PoolObject.Return(arrived);
    }

    /// <summary>An instance of the template from the game's pool at the position, shown beside the display so that it is drawn with it.</summary>
    private GameObject Take(GameObject template, Vector3 position)
    {
        var made = PoolObject.GetObjectAt(template, position);
        var layer = Transform.Parent ?? Transform;
        // PoolObject.Return leaves an object under its last parent, so a reused one may already be
        // in this layer.
        if (!ReferenceEquals(made.Transform.Parent, layer)) made.Transform.SetParent(layer, false);
        // SetParent with false keeps the local position, which can move the object in the world,
        // so the position is set again.
        made.Transform.Position = position;
        return made;
    }
}
