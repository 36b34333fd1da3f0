using Client.Common;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;
using T = Client.UI.Views.HostTextTable;

namespace Client.UI.Views;

public enum TipsDialogState
{
    None = 0,
    Start = 1,
    Showing = 2,
    Finish = 3,
}

/// <summary>One queued dialog: its texts, its two actions and the view that shows it.</summary>
public sealed class TipsDialog
{
    public string title;
    public string content;
    public Action? okAction;
    public Action? cancelAction;
    public TipsDialogState state = TipsDialogState.Start;
    public GameObject? viewObject;
    public QorTipsView? view;
    public string okText;
    public string cancelText;

    private readonly QorTipsManager owner;

    internal TipsDialog(QorTipsManager owner, string title, string content, Action? okAction, Action? cancelAction, string okText, string cancelText)
    {
        this.owner = owner;
        this.title = title;
        this.content = content;
        this.okAction = okAction;
        this.cancelAction = cancelAction;
        this.okText = okText;
        this.cancelText = cancelText;
    }

    public string Title => title;

    public string Content => content;

    /// <summary>Creates the view from the dialog template under the main UI root; a failure finishes the record.</summary>
    public void Show()
    {
        state = TipsDialogState.Showing;
        try
        {
            var template = Resources.Load<GameObject>(AppNameKey.MapResourcePath(PanelPaths.TipsPanel))
                ?? throw new InvalidOperationException($"The dialog template {PanelPaths.TipsPanel} is missing.");
            // A dialog raised before the UI exists (a fatal error at start) still shows, at the scene's root.
            var parent = UIRoots.GetMainRoot();
            var go = EngineObject.Instantiate(template, parent is not null ? parent.Transform : null, false);
            viewObject = go;
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.SetActive(true);
            view = go.GetComponent<QorTipsView>() ?? throw new InvalidOperationException($"The dialog template {PanelPaths.TipsPanel} has no tips view.");
            view.Init(this);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            Finish();
        }
    }

    /// <summary>The OK button: the OK action, or the cancel action when there is none. Only the showing dialog answers.</summary>
    public void OnOk()
    {
        if (state != TipsDialogState.Showing) return;
        try
        {
            (okAction ?? cancelAction)?.Invoke();
        }
        finally
        {
            Finish();
        }
    }

    public void OnCancel()
    {
        if (state != TipsDialogState.Showing) return;
        try
        {
            cancelAction?.Invoke();
        }
        finally
        {
            Finish();
        }
    }

    public void Finish()
    {
        state = TipsDialogState.Finish;
        owner.ShowNext();
        if (viewObject is { } go && go) EngineObject.Destroy(go);
    }
}

/// <summary>Queues the host's dialogs and shows them one at a time, in arrival order.</summary>
[ScriptClass]
public sealed class QorTipsManager : SingletonComponent<QorTipsManager>
{
    public const string DefaultFirstButtonText = T.OkButtonText;
    public const string DefaultSecondButtonText = T.CancelButtonText;

    public readonly List<TipsDialog> dialogs = [];

    /// <summary>The dialog on screen, or null.</summary>
    public TipsDialog? Current => dialogs.Count > 0 && dialogs[0].state == TipsDialogState.Showing ? dialogs[0] : null;

    /// <summary>Dialogs waiting behind the current one included.</summary>
    public int QueuedCount => dialogs.Count;

    /// <summary>Queues a dialog and shows it at once when no other is queued. An empty button text takes the default label.</summary>
    [ScriptMember]
    public void ShowDialog(string title, string content, Action? okAction, Action? cancelAction, string okText, string cancelText)
    {
        var dialog = new TipsDialog(this, title, content, okAction, cancelAction,
            string.IsNullOrEmpty(okText) ? ClientTexts.OkButtonText : okText,
            string.IsNullOrEmpty(cancelText) ? ClientTexts.CancelButtonText : cancelText);
        dialogs.Add(dialog);
        if (dialogs.Count == 1) dialog.Show();
    }

    /// <summary>Drops the finished head record and shows the next one that has not been shown.</summary>
    public void ShowNext()
    {
        if (dialogs.Count > 0 && dialogs[0].state == TipsDialogState.Finish) dialogs.RemoveAt(0);
        if (dialogs.Count > 0 && dialogs[0].state == TipsDialogState.Start) dialogs[0].Show();
    }

    protected override void Initialize()
    {
    }
}

/// <summary>The view of one dialog: its content, the OK and cancel buttons and their labels.</summary>
public sealed class QorTipsView : Behaviour
{
    public UILabel? contentLabel;
    public UIButton? okButton;
    public UIButton? cancelButton;
    public UILabel? cancelLabel;
    public UILabel? okLabel;
    public GameObject? centreAnchor;
    public UILabel? titleLabel;

    protected override void Awake()
    {
        var go = GameObject;
        contentLabel ??= UITools.GetSceneObject(T.TipsContentPath, go)?.GetComponent<UILabel>();
        titleLabel ??= UITools.GetSceneObject(T.TipsTitlePath, go)?.GetComponent<UILabel>();
        centreAnchor ??= UITools.GetSceneObject(T.TipsCentrePath, go);
        okButton ??= UITools.GetSceneObject(T.OkButtonText, go)?.GetComponent<UIButton>();
        cancelButton ??= UITools.GetSceneObject(T.CancelButtonText, go)?.GetComponent<UIButton>();
        okLabel ??= UITools.GetSceneObject(T.OkButtonText + "/" + T.TipsButtonLabelName, go)?.GetComponent<UILabel>();
        cancelLabel ??= UITools.GetSceneObject(T.CancelButtonText + "/" + T.TipsButtonLabelName, go)?.GetComponent<UILabel>();
    }

    /// <summary>Shows the record: its texts, its buttons, and one centred button when it has no OK action.</summary>
    public void Init(TipsDialog dialog)
    {
        if (contentLabel is not null) contentLabel.text = dialog.content;
        if (okLabel is not null) okLabel.text = dialog.okText;
        if (cancelLabel is not null) cancelLabel.text = dialog.cancelText;
        if (okButton is not null) EventDelegate.Add(okButton.onClick, dialog.OnOk);
        if (cancelButton is not null) EventDelegate.Add(cancelButton.onClick, dialog.OnCancel);
        if (dialog.okAction is null)
        {
            cancelButton?.GameObject.SetActive(false);
            if (okButton is not null && centreAnchor is not null)
                okButton.Transform.LocalPosition = centreAnchor.Transform.LocalPosition;
        }
    }
}
