using Client.Common;
using Client.Shell;
using Client.UI.Controls;
using Client.UI.Core;
using Client.Update;
using Engine;

namespace Client.UI.Views;

/// <summary>
/// A developer aid: with the local hot-update switch, in the editor or with the debug switch on at its creation,
/// every error and exception the engine logs is queued and shown, one at a time, in an overlay window with its stack
/// trace. While enabled it also keeps the most recent log lines.
/// </summary>
public sealed class QorLogManager : Behaviour
{
    public sealed record LogRecord(string condition, string stackTrace, LogType logType);

    public const int MaxLines = 500;

    /// <summary>The window's template.</summary>
    public static string viewTemplatePath => "UI/LogView";

    /// <summary>Put between the type, the message and the stack trace in the window.</summary>
    public const string Separator = "\n";

    /// <summary>Messages holding one of these are engine noise, never shown.</summary>
    public static readonly string[] IgnoredTexts =
    [
        "The referenced script on this Behaviour is missing",
        "Releasing render texture that is set as",
        "Shader warning",
        "Could not extract GUID",
        "SendMessage cannot be called during Awake",
    ];

    private readonly Queue<string> lines = new();
    private bool capturing;

    public bool isHanding;
    public readonly Queue<LogRecord> pending = new();

    public IReadOnlyCollection<string> Lines => lines;

    private static bool ShouldCapture => QorLocalHotfix.isLocalHotfix || Application.IsEditor || DebugSettings.DebugMode;

    protected override void Awake()
    {
        capturing = ShouldCapture;
        if (capturing) Application.LogMessageReceived += OnLogMessage;
    }

    protected override void OnDestroy()
    {
        if (capturing) Application.LogMessageReceived -= OnLogMessage;
    }

    protected override void OnEnable() => Application.LogMessageReceived += Capture;

    protected override void OnDisable() => Application.LogMessageReceived -= Capture;

    private void Capture(string message, string stackTrace, LogType type)
    {
        if (lines.Count == MaxLines)
            lines.Dequeue();
        lines.Enqueue($"[{type}] {message}");
    }

    public void OnLogMessage(string condition, string stackTrace, LogType logType)
    {
        if (logType is not (LogType.Error or LogType.Exception)) return;
        foreach (var ignored in IgnoredTexts)
            if (condition.Contains(ignored, StringComparison.Ordinal)) return;
        pending.Enqueue(new LogRecord(condition, stackTrace, logType));
        if (!isHanding) ShowNext();
    }

    public void ShowPending()
    {
        if (!isHanding) ShowNext();
    }

    /// <summary>Opens the window on the oldest record.</summary>
    public void ShowNext()
    {
        if (pending.Count == 0) return;
        isHanding = true;
        var record = pending.Dequeue();
        var template = Resources.Load<GameObject>(AppNameKey.MapResourcePath(viewTemplatePath));
        if (template is null)
        {
            // No window can be shown; the record stays in the engine log only.
            isHanding = false;
            return;
        }
        var parent = UIRoots.GetUICameraRoot();
        var view = EngineObject.Instantiate(template, parent is not null ? parent.Transform : null, false);
        view.Transform.LocalScale = System.Numerics.Vector3.One;
        view.SetActive(true);
        view.GetComponent<QorLogView>()?.SetText(record.logType + Separator + record.condition + Separator + record.stackTrace);
    }

    public void Clear()
    {
        pending.Clear();
        isHanding = false;
    }
}

/// <summary>The log window: the record's text and the copy, clear and close buttons.</summary>
public sealed class QorLogView : Behaviour
{
    public UILabel? errorTex;
    public GameObject? btnCopy;
    public GameObject? btnClear;
    public GameObject? btnClose;

    protected override void Awake()
    {
        if (btnCopy is not null) UIEventListener.Get(btnCopy).onClick = _ => OnClickClipboard();
        if (btnClear is not null) UIEventListener.Get(btnClear).onClick = _ => OnClickClear();
        if (btnClose is not null) UIEventListener.Get(btnClose).onClick = _ => OnClickClose();
    }

    private static QorLogManager? Manager => QorPokerClient.Instance?.LogManager ?? EngineObject.FindObjectOfType<QorLogManager>();

    public void SetText(string text)
    {
        if (errorTex is not null) errorTex.text = text;
    }

    public void OnClickClose()
    {
        EngineObject.Destroy(GameObject);
        UICamera.ignoreAllEvents = false;
        if (Manager is { } m)
        {
            m.isHanding = false;
            m.ShowNext();
        }
    }

    public void OnClickClear()
    {
        EngineObject.Destroy(GameObject);
        UICamera.ignoreAllEvents = false;
        Manager?.Clear();
    }

    public void OnClickClipboard() => TarnTools.SetClipboard(errorTex?.text ?? "");
}
