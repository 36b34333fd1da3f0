using Client.Shell;
using Engine;

namespace Client.UI.Ext;

/// <summary>One queued two-button dialog.</summary>
public sealed record TipsDialog(string Title, string Content, Action? FirstAction, Action? SecondAction, string FirstButtonText, string SecondButtonText);

/// <summary>Queues two-button dialogs and shows them one at a time.</summary>
public sealed class QorTipsManager : SingletonComponent<QorTipsManager>
{
    public const string DefaultFirstButtonText = "OK";
    public const string DefaultSecondButtonText = "Cancel";

    private readonly Queue<TipsDialog> dialogs = new();

    /// <summary>The dialog on screen, or null.</summary>
    public TipsDialog? Current => dialogs.Count > 0 ? dialogs.Peek() : null;

    /// <summary>Dialogs waiting behind the current one included.</summary>
    public int QueuedCount => dialogs.Count;

    /// <summary>Queues a dialog and shows it at once when no other is queued. An empty button text takes the default label.</summary>
    public void ShowDialog(string title, string content, Action? firstAction, Action? secondAction, string firstButtonText, string secondButtonText)
    {
        dialogs.Enqueue(new TipsDialog(title, content, firstAction, secondAction,
            string.IsNullOrEmpty(firstButtonText) ? DefaultFirstButtonText : firstButtonText,
            string.IsNullOrEmpty(secondButtonText) ? DefaultSecondButtonText : secondButtonText));
        if (dialogs.Count == 1)
            Show(dialogs.Peek());
    }

    /// <summary>Presses button 1 or 2 of the current dialog: closes it, runs that button's action and shows the next dialog.</summary>
    public void Press(int button)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(button, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(button, 2);
        if (!dialogs.TryDequeue(out var dialog))
            return;
        (button == 1 ? dialog.FirstAction : dialog.SecondAction)?.Invoke();
        if (dialogs.Count > 0)
            Show(dialogs.Peek());
    }

    protected override void Initialize()
    {
    }

    private static void Show(TipsDialog dialog) => Debug.Log($"Dialog: {dialog.Title}: {dialog.Content}");
}
