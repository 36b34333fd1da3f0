using System.Numerics;
using Client.Common;
using Client.Native;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// A draggable log window drawn with the immediate-mode GUI while the debug switch is on: scripts add lines and
/// open it; it can clear the lines, close, filter repeated lines and open the advertising SDK's debugger.
/// </summary>
[ScriptClass]
public sealed class GUIDebugManager : SingletonComponent<GUIDebugManager>
{
    public readonly record struct Log(string Message, LogType LogType);

    public const int WindowId = 666;
    public const string WindowTitle = "Debug log";
    public const string ToolbarText = "Tools";
    public const string DebuggerButtonText = "Ad debugger";
    public const string DebuggerArgument = "mediation";
    public const string ClearText = "Clear";
    public const string CloseText = "Close";
    public const string FilterText = "Repeats only";
    public const string ClearTooltip = "Empties the list of lines";
    public const string CloseTooltip = "Hides this window";
    public const string FilterTooltip = "Shows only the lines that repeat the line before them";

    /// <summary>The height of the toolbar below the line list: its label, the debugger button and the button row.</summary>
    private const float ToolbarHeight = GuiStyle.LineHeight + 60f + 100f + 4 * GuiStyle.Spacing;

    /// <summary>The text colour of each log kind; other kinds are white.</summary>
    public static readonly IReadOnlyDictionary<LogType, Color> sTypeColors = new Dictionary<LogType, Color>
    {
        [LogType.Assert] = Color.White,
        [LogType.Log] = Color.White,
        [LogType.Error] = new(1f, 0f, 0f, 1f),
        [LogType.Exception] = new(1f, 0f, 0f, 1f),
        [LogType.Warning] = new(1f, 0.92156863f, 0.015686275f, 1f),
    };

    public bool mLimitLogs;
    public int maxLogs = 1000;
    public readonly List<Log> mLogs = [];
    public bool mVisible;
    public Vector2 mScrollPosition;
    public bool mRepeatFilter;
    public string mWindowTitle = WindowTitle;
    public Rect mDragArea = new(0f, 0f, 10000f, 20f);
    public Rect mWindowRect = new(20f, 20f, Screen.Width - 40f, Screen.Height - 40f);
    public readonly GUIContent mClearButton = new(ClearText, ClearTooltip);
    public readonly GUIContent mCloseButton = new(CloseText, CloseTooltip);
    public readonly GUIContent mFilterToggle = new(FilterText, FilterTooltip);

    /// <summary>The lines the last pass drew, in order (for checks of the filter).</summary>
    public readonly List<int> drawnLines = [];

    public static Color ColorOf(LogType type) => sTypeColors.TryGetValue(type, out var c) ? c : Color.White;

    [ScriptMember]
    public void AddLog(string message, LogType type)
    {
        mLogs.Add(new Log(message ?? "", type));
        TrimLogs();
    }

    [ScriptMember]
    public void AddLog(string message, int type) => AddLog(message, (LogType)type);

    public void TrimLogs()
    {
        if (!mLimitLogs) return;
        int excess = mLogs.Count - maxLogs;
        Debug.Log(Math.Max(excess, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (excess > 0) mLogs.RemoveRange(0, excess);
    }

    [ScriptMember]
    public void ShowDebugWindow() => mVisible = true;

    public void CloseWindow() => mVisible = false;

    /// <summary>Turns the limit on at 1000 lines, whatever the argument.</summary>
    public void EnableLogLimit(int limit)
    {
        mLimitLogs = true;
        maxLogs = 1000;
    }

    public void DisableLogLimit() => mLimitLogs = false;

    protected override void Initialize()
    {
    }

    protected override void OnGUI()
    {
        if (!DebugSettings.DebugMode || !mVisible) return;
        mWindowRect = GUI.Window(WindowId, mWindowRect, DrawWindow, mWindowTitle);
    }

    private void DrawWindow(int id)
    {
        DrawLogList();
        DrawToolbar();
        GUI.DragWindow(mDragArea);
    }

    private void DrawLogList()
    {
        drawnLines.Clear();
        // The list takes what the toolbar leaves of the window, so that the buttons stay inside it.
        float listHeight = mWindowRect.Height - GuiStyle.TitleHeight - 2 * GuiStyle.Padding - ToolbarHeight;
        mScrollPosition = GUILayout.BeginScrollView(mScrollPosition, GUILayout.Height(Math.Max(listHeight, GuiStyle.LineHeight)));
        for (int i = 0; i < mLogs.Count; i++)
        {
            if (i != 0 && mRepeatFilter && mLogs[i].Message != mLogs[i - 1].Message) continue;
            GUI.ContentColor = ColorOf(mLogs[i].LogType);
            GUILayout.Label(mLogs[i].Message);
            drawnLines.Add(i);
        }
        GUILayout.EndScrollView();
        GUI.ContentColor = Color.White;
    }

    private void DrawToolbar()
    {
        GUILayout.Label(ToolbarText);
        if (GUILayout.Button(DebuggerButtonText, GUILayout.Width(200f), GUILayout.Height(60f)))
        {
            AdMediationToolKit.ShowMediationDebugger(DebuggerArgument);
            CloseWindow();
        }
        GUILayout.BeginHorizontal();
        if (GUILayout.Button(mClearButton, GUILayout.Height(100f))) mLogs.Clear();
        if (GUILayout.Button(mCloseButton, GUILayout.Height(100f))) CloseWindow();
        mRepeatFilter = GUILayout.Toggle(mRepeatFilter, mFilterToggle, GUILayout.Height(100f), GUILayout.ExpandWidth(false));
        GUILayout.EndHorizontal();
    }
}
