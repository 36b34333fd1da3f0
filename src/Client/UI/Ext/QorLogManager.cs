using Engine;

namespace Client.UI.Ext;

/// <summary>Captures the engine log while it is enabled, keeping the most recent lines for the log view.</summary>
public sealed class QorLogManager : Behaviour
{
    public const int MaxLines = 500;

    private readonly Queue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    protected override void OnEnable() => Application.LogMessageReceived += Capture;

    protected override void OnDisable() => Application.LogMessageReceived -= Capture;

    private void Capture(string message, string stackTrace, LogType type)
    {
        if (lines.Count == MaxLines)
            lines.Dequeue();
        lines.Enqueue($"[{type}] {message}");
    }
}
