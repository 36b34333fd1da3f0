using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.GUI;

/// <summary>
/// The game's button: its own click event, the click sound, a light vibration, and no second click within
/// <see cref="reenableDelay"/> seconds. With the animation transition the press animation runs the click.
/// </summary>
public class CustomButton : Button
{
    private static readonly ContextLocal<bool[]> blockAll = new(static () => [false]);

    public AudioClip? overrideClickSound;
    public RuntimeAnimatorController? overrideAnimatorController;
    public bool clicked;
    public float reenableDelay = 0.5f;
    public Action? onClick;
    private Animator? animator;

    public static void SetBlockAllButtons(bool value) => blockAll.Value[0] = value;

    /// <summary>Adds <paramref name="handler"/> to the button's clicks once, however often a popup that binds it is enabled.</summary>
    internal static void BindOnce(CustomButton? button, Action handler)
    {
        if (button is null) return;
        button.onClick -= handler;
        button.onClick += handler;
    }

    protected override void OnEnable()
    {
        animator = GameObject.GetComponent<Animator>();
        if (animator is not null && overrideAnimatorController is not null) animator.RuntimeAnimatorController = overrideAnimatorController;
        clicked = false;
    }

    public override void OnPointerClick()
    {
        if (blockAll.Value[0] || clicked) return;
        if (Transition != Transition.Animation) InvokeClick();
        clicked = true;
        if (SoundBase.instance is { } sound) sound.PlaySoundOnce(overrideClickSound ?? sound.click);
        HapticFeedback.TriggerHapticFeedback(HapticFeedback.HapticForce.Light);
        if (GameObject.ActiveInHierarchy) StartRoutine(ClearClickedLater());
        base.OnPointerClick();
    }

    private global::System.Collections.IEnumerator ClearClickedLater()
    {
        yield return new WaitForSeconds(reenableDelay);
        clicked = false;
    }

    /// <summary>Runs the button's own click event (also called by name from the press animation).</summary>
    [Message]
    public void InvokeClick()
    {
        if (!blockAll.Value[0]) onClick?.Invoke();
    }

    public bool IsAnimationPlaying()
    {
        if (animator is null) return false;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        return state.Loop || state.NormalizedTime < 1f;
    }
}

/// <summary>A button that asks for a rewarded advert.</summary>
public class RewardedButton : CustomButton;

/// <summary>Removes the adverts: every popup closes half a second of real time after the click.</summary>
public class NoAdsButton : CustomButton
{
    public const float CloseDelay = 0.5f;

    protected override void OnEnable()
    {
        base.OnEnable();
        onClick += () => Tweens.DelayedCall(CloseDelay, () =>
        {
            MenuManager.instance?.CloseAllPopups();
            BlockPuzzleGameManager.instance?.RemoveAds();
        }).SetUpdate(UpdateMode.Unscaled);
    }
}

/// <summary>One tween of a rect transform: from its start value to its target, with its ease, delay and loops.</summary>
[Serializable]
public abstract class TweenAnimationParameters
{
    public Vector3 startValue;
    public Vector3 targetValue;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.Linear;
    public bool loop;
    public LoopType loopType = LoopType.Restart;

    public abstract Tween CreateTween(RectTransform rectTransform);

    public Tween Play(RectTransform rectTransform)
    {
        var tween = CreateTween(rectTransform);
        tween.SetEase(easeType);
        tween.SetDelay(delay);
        tween.SetLoops(loop ? -1 : 1, loopType);
        return tween;
    }

    /// <summary>Whether the block is used: its target is not the zero vector.</summary>
    public bool IsUsed => targetValue.LengthSquared() >= 1e-10f;
}

[Serializable]
public sealed class Move : TweenAnimationParameters
{
    public override Tween CreateTween(RectTransform rectTransform) => Tweens.Move(rectTransform.Transform, targetValue, duration, local: true);
}

[Serializable]
public sealed class Rotate : TweenAnimationParameters
{
    public override Tween CreateTween(RectTransform rectTransform) => Tweens.Rotate(rectTransform.Transform, targetValue, duration, RotateMode.Fast, local: true);
}

[Serializable]
public sealed class Scale : TweenAnimationParameters
{
    public override Tween CreateTween(RectTransform rectTransform) => Tweens.Scale(rectTransform.Transform, targetValue, duration);
}

[Serializable]
public sealed class Size : TweenAnimationParameters
{
    public override Tween CreateTween(RectTransform rectTransform)
        => Tweens.To(() => rectTransform.SizeDelta, v => rectTransform.SizeDelta = v, new Vector2(targetValue.X, targetValue.Y), duration, rectTransform.GameObject);
}

/// <summary>Starts its position, rotation, scale and size tweens when enabled and kills them when disabled.</summary>
public class AnimateTransform : Behaviour
{
    public Move position = new();
    public Rotate rotation = new();
    public Scale scale = new();
    public Size sizeDelta = new();
    public RectTransform? rectTransform;

    protected override void OnEnable()
    {
        if (rectTransform is null) return;
        if (position.IsUsed)
        {
            rectTransform.AnchoredPosition = new Vector2(position.startValue.X, position.startValue.Y);
            position.Play(rectTransform);
        }
        if (rotation.IsUsed)
        {
            rectTransform.Transform.LocalEulerAngles = rotation.startValue;
            rotation.Play(rectTransform);
        }
        if (scale.IsUsed)
        {
            rectTransform.Transform.LocalScale = scale.startValue;
            scale.Play(rectTransform);
        }
        if (sizeDelta.IsUsed)
        {
            rectTransform.SizeDelta = new Vector2(sizeDelta.startValue.X, sizeDelta.startValue.Y);
            sizeDelta.Play(rectTransform);
        }
    }

    protected override void OnDisable()
    {
        if (rectTransform is not null) Tweens.Kill(rectTransform.GameObject);
    }
}

/// <summary>Fits a rect transform's anchors to the screen's safe area.</summary>
public class SafeArea : Behaviour
{
    public const string ZeroScreenError = "Block puzzle: the safe area cannot be fitted to a screen of {0} x {1} pixels.";

    public RectTransform? rectCanvasTransform;
    public Rect lastSafeArea;
    public Vector2 lastScreenSize;

    protected override void Awake() => ApplySafeArea();

    // The safe area or the screen size changes with a rotation or a resize; the check is cheap when nothing changed.
    protected override void Update() => ApplySafeArea();

    public void ApplySafeArea()
    {
        if (rectCanvasTransform is null) return;
        var safe = Engine.Screen.SafeArea;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var size = new Vector2(w, h);
        if (safe == lastSafeArea && Vector2.DistanceSquared(size, lastScreenSize) < 1e-10f) return;
        lastScreenSize = size;
        lastSafeArea = safe;
        if (w != 0 && h != 0)
        {
            rectCanvasTransform.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
            rectCanvasTransform.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        }
        else
        {
            Debug.LogError(string.Format(global::System.Globalization.CultureInfo.InvariantCulture, ZeroScreenError, w, h));
        }
    }
}

/// <summary>A pulsing outline: its two sprites fade to half and back without end.</summary>
public class OutlineField : Behaviour
{
    public UISprite? imageToFade;
    public UISprite? imageToFade2;

    protected override void OnEnable()
    {
        foreach (var sprite in new[] { imageToFade, imageToFade2 })
            if (sprite is not null) WidgetTweens.Fade(sprite, 0.5f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Marks the effects layer.</summary>
public class FXCanvas : Behaviour;

/// <summary>The screen's controls; the pause control pauses the game and opens the settings.</summary>
public class UIManager : Behaviour
{
    // The game screen asks for the in-game settings (with the level's retry) by path, the main menu for the plain ones by class.
    public const string GameSettingsPopupPath = BlockPuzzleTexts.PopupFolder + "SettingsInGame";
    public const string SettingsPopupPath = BlockPuzzleTexts.PopupFolder + "Settings";

    [Message]
    public void OnPauseClick()
    {
        EventManager.GameStatus = EGameState.Pause;
        var menus = MenuManager.instance;
        if (menus is null) return;
        if ((StateManager.instance?.CurrentScreen ?? EScreenState.MainMenu) != EScreenState.MainMenu) menus.ShowPopup(GameSettingsPopupPath, null, null);
        else menus.ShowPopup(SettingsPopupPath, null, null);
    }
}

/// <summary>Holds a label; the one on its own object when none is set.</summary>
public class Label : Behaviour
{
    public UILabel? label;

    protected override void Awake() => label ??= GameObject.GetComponent<UILabel>();
}
