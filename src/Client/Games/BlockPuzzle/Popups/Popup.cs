using Client.Native;
using Client.UI.Controls;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Popups;

/// <summary>How a popup was closed.</summary>
public enum PopupResult
{
    Yes = 0,
    No = 1,
    Continue = 2,
    Cancel = 3,
    Restart = 4,
}

/// <summary>A popup's life event.</summary>
public delegate void PopupEvents(Popup popup);

/// <summary>
/// Base of the game's dialogs: an optional appearance delay, the show animation, the callbacks, the close animation
/// and the destruction of the object.
/// </summary>
public class Popup : Behaviour
{
    /// <summary>Seconds between the end of the close and the destruction of the object.</summary>
    public const float DestroyDelay = 0.5f;

    /// <summary>Seconds of the fade to nothing while covered by a newer popup.</summary>
    public const float HideDuration = 0.5f;

    public bool fade = true;
    public float fadeInDuration = 0.1f;
    public float appearanceDelay = 0.01f;
    public Animator? animator;
    public UIButton? closeButton;
    public CanvasGroup? canvasGroup;
    public Action? OnShowAction;
    public Action<PopupResult>? OnCloseAction;
    public PopupResult result = PopupResult.Yes;
    public bool instantClose;
    private Action? pendingOnShow;
    private Action<PopupResult>? pendingOnClose;
    private bool closing;

    private static readonly ContextLocal<Hooks> hooks = new(static () => new Hooks());

    private sealed class Hooks
    {
        public PopupEvents? opened;
        public PopupEvents? closing;
        public PopupEvents? closed;
    }

    /// <summary>Raised when a popup becomes visible.</summary>
    public static event PopupEvents? OnPopupOpened { add => hooks.Value.opened += value; remove => hooks.Value.opened -= value; }

    /// <summary>Raised when a popup starts closing.</summary>
    public static event PopupEvents? OnPopupClosing { add => hooks.Value.closing += value; remove => hooks.Value.closing -= value; }

    /// <summary>Raised when a popup has finished closing.</summary>
    public static event PopupEvents? OnPopupClosed { add => hooks.Value.closed += value; remove => hooks.Value.closed -= value; }

    /// <summary>Whether the close sequence has started.</summary>
    public bool IsClosing => closing;

    protected override void Awake()
    {
        animator ??= GameObject.GetComponent<Animator>();
        canvasGroup ??= GameObject.GetComponent<CanvasGroup>();
        if (closeButton is not null) UIEventListener.Get(closeButton.GameObject).onClick = _ => OnCloseButtonClick();
    }

    protected override void OnDisable()
    {
        Tweens.Kill(GameObject);
        CancelInvoke();
    }

    /// <summary>Called by the manager right after the popup is made.</summary>
    public void BeginShow(Action? onShow, Action<PopupResult>? onClose)
    {
        pendingOnShow = onShow;
        pendingOnClose = onClose;
        if (appearanceDelay > 0.01f)
        {
            if (canvasGroup is not null)
            {
                canvasGroup.Alpha = 0f;
                canvasGroup.Interactable = false;
            }
            Invoke(nameof(DelayedShow), appearanceDelay);
        }
        else
        {
            DelayedShow();
        }
    }

    [Message]
    public void DelayedShow() => Show(pendingOnShow, pendingOnClose);

    public void Show(Action? onShow, Action<PopupResult>? onClose)
    {
        if (onShow is not null) OnShowAction = onShow;
        if (onClose is not null) OnCloseAction = onClose;
        Show();
        hooks.Value.opened?.Invoke(this);
        if (animator is not null) animator.Play(BlockPuzzleTexts.PopupShowState);
    }

    /// <summary>Makes the popup visible and interactive at once (it is the top popup again).</summary>
    public void Show()
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
    }

    /// <summary>Covers the popup: not interactive, faded to nothing.</summary>
    public virtual void Hide()
    {
        if (canvasGroup is null) return;
        canvasGroup.Interactable = false;
        FadeGroup(canvasGroup, 0f, HideDuration);
    }

    [Message]
    public virtual void ShowAnimationSound()
    {
        if (SoundBase.instance is { } sound && sound.swish.Length > 0) sound.PlaySound(sound.swish[0]);
    }

    [Message]
    public virtual void AfterShowAnimation() => OnShowAction?.Invoke();

    [Message]
    public virtual void CloseAnimationSound()
    {
        if (SoundBase.instance is { } sound && sound.swish.Length > 1) sound.PlayDelayed(sound.swish[1], 0f);
    }

    /// <summary>Starts closing: the close animation, or the instant close.</summary>
    public virtual void Close()
    {
        if (!EngineObject.Exists(this) || !EngineObject.Exists(GameObject)) return;
        if (instantClose)
        {
            CloseInstantly();
            return;
        }
        closing = true;
        CancelInvoke();
        if (closeButton is not null) closeButton.interactable = false;
        if (canvasGroup is not null) canvasGroup.Interactable = false;
        hooks.Value.closing?.Invoke(this);
        if (animator is not null) animator.Play(BlockPuzzleTexts.PopupCloseState);
    }

    public void Close(PopupResult closedWith)
    {
        result = closedWith;
        Close();
    }

    /// <summary>The end of the close animation.</summary>
    [Message]
    public virtual void AfterHideAnimation()
    {
        hooks.Value.closed?.Invoke(this);
        OnCloseAction?.Invoke(result);
        Destroy(GameObject, DestroyDelay);
    }

    [Message]
    public virtual void CloseInstantly()
    {
        if (!EngineObject.Exists(this) || !EngineObject.Exists(GameObject)) return;
        closing = true;
        CancelInvoke();
        Tweens.Kill(GameObject);
        if (closeButton is not null) closeButton.interactable = false;
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.Alpha = 0f;
        }
        hooks.Value.closing?.Invoke(this);
        hooks.Value.closed?.Invoke(this);
        OnCloseAction?.Invoke(result);
        Destroy(GameObject);
    }

    /// <summary>Fades the popup away over 0.5 s and closes it at once at the end.</summary>
    [Message]
    public void FadeAway()
    {
        Invoke(BlockPuzzleTexts.FadeAwayMethod, HideDuration);
        if (canvasGroup is null) return;
        canvasGroup.Interactable = false;
        FadeGroup(canvasGroup, 0f, HideDuration);
    }

    /// <summary>Stops the popup's controls; button handlers that close the popup call this first.</summary>
    public void DisableInteraction()
    {
        if (canvasGroup is not null) canvasGroup.Interactable = false;
    }

    /// <summary>The close button reports the close to the host, then closes the popup.</summary>
    public virtual void OnCloseButtonClick()
    {
        DeviceServices.PostSdkEvent(new Dictionary<string, object> { [SdkEventKeys.EventKey] = SdkEventKeys.BlockPuzzlePopupClosed });
        Close();
    }

    /// <summary>Tweens a canvas group's alpha, with the group's object as the tween's target.</summary>
    public static Tween FadeGroup(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => { if (group.IsAlive) group.Alpha = a; }, to, duration, group.GameObject);
    }
}

/// <summary>Marks the scene's currency panel; stored objects name it by its full name.</summary>
[StoredByFullName]
public sealed class UIPanel : Behaviour;

/// <summary>A popup that shows the currency panel while it is open.</summary>
public class PopupWithCurrencyLabel : Popup
{
    public UIPanel? currencyPanel;

    public override void AfterShowAnimation()
    {
        currencyPanel = FindObjectOfType<UIPanel>(includeInactive: true);
        currencyPanel?.GameObject.SetActive(true);
        OnShowAction?.Invoke();
    }

    public override void Close()
    {
        base.Close();
        if (SceneManager.ActiveSceneName != BlockPuzzleTexts.CurrencyPanelScene && currencyPanel is not null && EngineObject.Exists(currencyPanel))
            currencyPanel.GameObject.SetActive(false);
    }

    /// <summary>Plays the spend sound and shows the spend effect at <paramref name="position"/>.</summary>
    public void SpawnSpendEffect(global::System.Numerics.Vector3 position)
    {
        if (SoundBase.instance is { } sound) sound.PlaySound(sound.coinsSpend);
        var template = Resources.Load<GameObject>(BlockPuzzleTexts.SpendEffectPath);
        if (template is null) return;
        var made = Instantiate(template, position, global::System.Numerics.Quaternion.Identity, Transform.Parent);
        made.Transform.LocalScale = global::System.Numerics.Vector3.One;
    }
}

/// <summary>A popup that closes itself one second after its show animation.</summary>
public class Banner : Popup
{
    public const float ShownSeconds = 1f;

    public override void AfterShowAnimation()
    {
        OnShowAction?.Invoke();
        StartRoutine(CloseAfterDelay());
    }

    private global::System.Collections.IEnumerator CloseAfterDelay()
    {
        yield return new WaitForSeconds(ShownSeconds);
        Close();
    }
}

/// <summary>Shown while a screen loads: it stays visible under newer popups and closes silently.</summary>
public sealed class Loading : Popup
{
    public override void Hide()
    {
    }

    public override void CloseAnimationSound()
    {
    }
}

/// <summary>The main menu's popup, which tells when its opening animation has ended.</summary>
public sealed partial class MainMenu : Popup
{
    public event Action? OnAnimationEnded;

    public void NotifyAnimationEnded() => OnAnimationEnded?.Invoke();
}

/// <summary>Asks whether to quit the game.</summary>
public sealed class Quit : Popup;
