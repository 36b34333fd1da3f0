namespace Engine.UI;

/// <summary>How a button shows its states.</summary>
public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

/// <summary>A clickable control: the event camera's click on its object arrives as a pointer click.</summary>
public class Button : Behaviour
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private Transition transition = Transition.ColorTint;

    /// <summary>The button's own click event (bound in the scene data).</summary>
    public event Action? OnClickEvent;

    public bool Interactable { get => interactable; set => interactable = value; }

    public Transition Transition { get => transition; set => transition = value; }

    [Message("OnClick")]
    private void OnEventCameraClick() => OnPointerClick();

    /// <summary>The pointer-click step: an enabled, interactable button runs its click event.</summary>
    public virtual void OnPointerClick()
    {
        if (!IsActiveAndEnabled || !interactable) return;
        OnClickEvent?.Invoke();
    }
}
