using Engine;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Popups;

/// <summary>How a popup was closed.</summary>
public enum PopupResult
{
    Ok = 0,
    Cancel = 1,
    Yes = 2,
    No = 3,
    Continue = 4,
}

/// <summary>Base of the game's dialogs.</summary>
public abstract class Popup : Behaviour
{
    /// <summary>Run when the popup has finished showing.</summary>
    public Action? OnShowAction;

    /// <summary>Run once when the popup closes, with how it was closed.</summary>
    public Action<PopupResult>? OnCloseAction;

    public PopupResult result = PopupResult.Cancel;

    /// <summary>Closes the dialog: its object is destroyed.</summary>
    public virtual void Close()
    {
        var closing = OnCloseAction;
        OnCloseAction = null;
        MenuManager.instance?.Forget(this);
        closing?.Invoke(result);
        Destroy(GameObject);
    }

    public void Close(PopupResult closedWith)
    {
        result = closedWith;
        Close();
    }
}

/// <summary>The main menu's popup, which tells when its opening animation has ended.</summary>
public sealed class MainMenu : Popup
{
    public event Action? OnAnimationEnded;

    public void NotifyAnimationEnded() => OnAnimationEnded?.Invoke();
}

/// <summary>The pre-win popup of a score level.</summary>
public sealed class PreWinScore : Popup;

/// <summary>Asks whether to quit the game.</summary>
public sealed class Quit : Popup;

/// <summary>Shown while a screen loads.</summary>
public sealed class Loading : Popup;

/// <summary>
/// The popup stack of the game screen: popups open from their templates in the popups folder, named after their
/// class, under the manager's object.
/// </summary>
public sealed class MenuManager : SingletonBehaviour<MenuManager>
{
    public const string PopupFolder = BlockPuzzleTexts.ContentFolder + "/popups/";

    private readonly List<Popup> stack = [];

    /// <summary>The open popups, the newest last.</summary>
    public IReadOnlyList<Popup> Popups
    {
        get
        {
            stack.RemoveAll(p => !EngineObject.Exists(p));
            return stack;
        }
    }

    /// <summary>Opens the popup of type <typeparamref name="T"/>; none, with an error, when its template does not load.</summary>
    public T? ShowPopup<T>(Action<T>? onShow = null, Action<PopupResult>? onClose = null) where T : Popup
    {
        var template = Resources.Load<GameObject>(PopupFolder + typeof(T).Name);
        if (template is null)
        {
            Debug.LogError($"Block puzzle: there is no popup {typeof(T).Name}.");
            return null;
        }
        var made = Instantiate(template, Transform);
        made.Name = template.Name;
        var popup = made.GetComponent<T>();
        if (popup is null)
        {
            Destroy(made);
            Debug.LogError($"Block puzzle: the popup template {typeof(T).Name} has no {typeof(T).Name}.");
            return null;
        }
        stack.Add(popup);
        made.SetActive(true);
        onShow?.Invoke(popup);
        return popup;
    }

    /// <summary>Opens a popup from its template; none, with an error, when the template holds no popup.</summary>
    public Popup? ShowPopup(GameObject template, Action<Popup>? onShow, Action<PopupResult>? onClose)
    {
        ArgumentNullException.ThrowIfNull(template);
        var made = Instantiate(template, Transform);
        made.Name = template.Name;
        var popup = made.GetComponent<Popup>();
        if (popup is null)
        {
            Destroy(made);
            Debug.LogError($"Block puzzle: the popup template {template.Name} has no popup.");
            return null;
        }
        stack.Add(popup);
        popup.OnCloseAction = onClose;
        made.SetActive(true);
        onShow?.Invoke(popup);
        popup.OnShowAction?.Invoke();
        return popup;
    }

    /// <summary>Opens a popup after its appearance delay.</summary>
    public void ShowPopupDelayed(GameObject template, Action<Popup>? onShow, Action<PopupResult>? onClose) => ShowPopup(template, onShow, onClose);

    internal void Forget(Popup popup) => stack.Remove(popup);

    /// <summary>Closes every popup of the stack and empties it.</summary>
    public void CloseAllPopups()
    {
        var open = Popups.ToArray();
        stack.Clear();
        foreach (var popup in open) popup.Close();
    }
}
