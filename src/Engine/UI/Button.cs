namespace Engine.UI;

/// <summary>How a button shows its states.</summary>
public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

/// <summary>A method of a component that a button's click calls by name, as scene data binds it.</summary>
[Serializable]
public sealed class ButtonCall
{
    public Component? target;
    public string method = "";
}

/// <summary>
/// A clickable control: the event camera's click on its object arrives as a pointer click. With the animation
/// transition a click sets the press trigger of the animator on the button's object.
/// </summary>
public class Button : Behaviour
{
    /// <summary>The trigger a click sets when the button shows its states by animation.</summary>
    public const string DefaultPressedTrigger = "Pressed";

    [SerializeField] private bool interactable = true;
    [SerializeField] private Transition transition = Transition.ColorTint;
    [SerializeField] private string pressedTrigger = DefaultPressedTrigger;
    [SerializeField] private List<ButtonCall> onClickCalls = [];

    /// <summary>The button's own click event; the calls stored with the button follow it.</summary>
    public event Action? OnClickEvent;

    public bool Interactable { get => interactable; set => interactable = value; }

    public Transition Transition { get => transition; set => transition = value; }

    public string PressedTrigger { get => pressedTrigger; set => pressedTrigger = value ?? ""; }

    /// <summary>The handlers the scene data binds to the click, called by name after <see cref="OnClickEvent"/>.</summary>
    public List<ButtonCall> OnClickCalls => onClickCalls;

    [Message("OnClick")]
    private void OnEventCameraClick() => OnPointerClick();

    /// <summary>The pointer-click step: an enabled, interactable button plays its press and runs its click event.</summary>
    public virtual void OnPointerClick()
    {
        if (!IsActiveAndEnabled || !interactable) return;
        if (transition == Transition.Animation) PlayPress();
        OnClickEvent?.Invoke();
        foreach (var call in onClickCalls.ToArray())
        {
            if (call.target is null || !call.target.IsAlive) continue;
            if (!Messages.Deliver(call.target, call.method, null))
                Debug.LogError($"Button {Name}: {call.target.GetType().Name} has no handler {call.method}.", this);
        }
    }

    private void PlayPress()
    {
        var animator = GameObject.GetComponent<Animator>();
        if (animator is null || pressedTrigger.Length == 0) return;
        int hash = Animator.StringToHash(pressedTrigger);
        foreach (var p in animator.Parameters)
        {
            if (p.NameHash != hash || p.Type != AnimatorParameterType.Trigger) continue;
            animator.SetTrigger(hash);
            return;
        }
    }
}
