using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Popups;

/// <summary>The dimming sprite behind the open popups.</summary>
public sealed class Fader : Behaviour
{
    public UISprite? fader;
    public float defaultDuration = 0.1f;
    public float shownAlpha = 0.997f;

    public bool IsShown() => fader is not null && fader.color.A >= shownAlpha;

    public void FadeTo(float alpha, Action? onDone) => FadeTo(alpha, defaultDuration, onDone);

    /// <summary>Shows the sprite and fades its alpha to <paramref name="alpha"/>.</summary>
    public void FadeTo(float alpha, float duration, Action? onDone)
    {
        if (fader is null) return;
        fader.GameObject.SetActive(true);
        Tweens.Kill(fader.GameObject);
        var tween = WidgetTweens.Fade(fader, alpha, duration);
        if (onDone is not null) tween.OnComplete(onDone);
    }

    /// <summary>Fades the sprite out and hides it at the end.</summary>
    public void FadeOut(float duration)
    {
        if (fader is null) return;
        var sprite = fader;
        Tweens.Kill(sprite.GameObject);
        WidgetTweens.Fade(sprite, 0f, duration).OnComplete(() => { if (sprite.IsAlive) sprite.GameObject.SetActive(false); });
    }

    public void FadeOut() => FadeOut(defaultDuration);

    public void HideNow() => fader?.GameObject.SetActive(false);
}

/// <summary>
/// The popup stack of the game: popups open from templates, by path or by class (their templates are in the popups
/// folder, named after the class), the newest covers the one below, and the fader dims the game while any is open.
/// </summary>
public sealed class MenuManager : SingletonBehaviour<MenuManager>
{
    public const string PopupFolder = BlockPuzzleTexts.PopupFolder;

    public Fader? fader;
    public readonly List<Popup> popupStack = [];

    /// <summary>The open popups, the newest last.</summary>
    public IReadOnlyList<Popup> Popups => popupStack;

    protected override void OnEnable()
    {
        base.OnEnable();
        Popup.OnPopupClosed += HandlePopupClosed;
        Popup.OnPopupClosing += HandlePopupClosing;
    }

    protected override void OnDisable()
    {
        Popup.OnPopupClosed -= HandlePopupClosed;
        Popup.OnPopupClosing -= HandlePopupClosing;
        base.OnDisable();
    }

    /// <summary>The open popup of class <typeparamref name="T"/>, or a new one from its template.</summary>
    public T? ShowPopup<T>(Action? onShow = null, Action<PopupResult>? onClose = null) where T : Popup
    {
        foreach (var open in popupStack)
            if (open is T found) return found;
        return ShowPopup(PopupFolder + typeof(T).Name, onShow, onClose) as T;
    }

    /// <summary>The open popup whose class is named by the path's last part, or a new one from the template at the path.</summary>
    public Popup? ShowPopup(string path, Action? onShow, Action<PopupResult>? onClose)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        string className = slash < 0 ? path : path[(slash + 1)..];
        foreach (var open in popupStack)
            if (open.GetType().Name == className) return open;
        var template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            Debug.LogError(BlockPuzzleTexts.NoPopupError + path);
            return null;
        }
        return ShowPopup(template, onShow, onClose);
    }

    /// <summary>Shows what was bought: the purchased-item popup with the item's icon and name.</summary>
    public void ShowPurchased(GameObject? iconTemplate, string? name) => ShowPopup<PurchasedMenu>()?.Init(iconTemplate, name);

    /// <summary>Opens a new popup from the template at once.</summary>
    public Popup? ShowPopup(GameObject template, Action? onShow, Action<PopupResult>? onClose)
    {
        var popup = Make(template);
        if (popup is null) return null;
        if (fader is not null && popupStack.Count > 0 && popup.fade) fader.FadeTo(fader.shownAlpha, popup.fadeInDuration, null);
        popup.BeginShow(onShow, onClose);
        return popup;
    }

    /// <summary>Opens a new popup from the template after the template's appearance delay; the fader fades in at once.</summary>
    public void ShowPopupDelayed(GameObject template, Action? onShow, Action<PopupResult>? onClose)
    {
        ArgumentNullException.ThrowIfNull(template);
        var settings = template.GetComponent<Popup>();
        if (fader is not null && settings is { fade: true }) fader.FadeTo(fader.shownAlpha, settings.fadeInDuration, null);
        StartRoutine(ShowAfter(template, settings?.appearanceDelay ?? 0f, onShow, onClose));
    }

    private global::System.Collections.IEnumerator ShowAfter(GameObject template, float delay, Action? onShow, Action<PopupResult>? onClose)
    {
        yield return new WaitForSeconds(delay);
        if (!EngineObject.Exists(template)) yield break;
        Make(template)?.BeginShow(onShow, onClose);
    }

    /// <summary>Makes the popup under the manager, covers the top popup and pushes the new one.</summary>
    private Popup? Make(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var made = Instantiate(template, Transform);
        made.Name = template.Name;
        made.SetActive(true);
        var popup = made.GetComponent<Popup>();
        if (popup is null)
        {
            Destroy(made);
            Debug.LogError(BlockPuzzleTexts.NoPopupError + template.Name);
            return null;
        }
        if (popupStack.Count > 0) popupStack[^1].Hide();
        popupStack.Add(popup);
        return popup;
    }

    /// <summary>Closes every popup open at the call, the oldest first, and empties the stack.</summary>
    public void CloseAllPopups()
    {
        foreach (var popup in popupStack.ToArray()) popup.Close();
        popupStack.Clear();
    }

    public bool IsAnyPopupOpen() => popupStack.Count > 0;

    public Popup GetTopPopup() => popupStack[^1];

    /// <summary>The first open popup whose class is exactly <typeparamref name="T"/>.</summary>
    public T? GetPopupOfType<T>() where T : Popup
    {
        foreach (var popup in popupStack)
            if (popup.GetType() == typeof(T)) return (T)popup;
        return null;
    }

    public void FadeTo(float alpha, Action? onDone) => fader?.FadeTo(alpha, fader.defaultDuration, onDone);

    public void FadeOut() => fader?.FadeOut(fader.defaultDuration);

    private void HandlePopupClosing(Popup popup)
    {
        if (fader is not null && popupStack.Count == 0) fader.FadeOut(fader.defaultDuration);
    }

    private void HandlePopupClosed(Popup popup)
    {
        if (popupStack.Count > 0)
        {
            popupStack.Remove(popup);
            if (popupStack.Count > 0) popupStack[^1].Show();
        }
        if (fader is not null && popupStack.Count == 0 && fader.IsShown()) fader.FadeOut(fader.defaultDuration);
    }
}
