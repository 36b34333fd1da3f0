using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>
/// The tool scenes of the ball-drop boards: the plinko test scene (the board, the shot-table tool and a border
/// object), the pinko test scene (the board, the pinko tool and the manual shot window) and the lucky plinko test
/// scene (the board with its launch test tool), each with a debug view whose buttons are the tool's controls.
/// The tool host builds them alone; the lobby of a debug run opens them beside its panel.
/// </summary>
[ScriptClass]
public static class ShotToolScenes
{
    public static readonly string[] Names = ["plinko", "pinko", "lucky"];

    public const string ShotWindowPath = "Games/ShotTools/PinkoShotWindow";

    private static readonly Dictionary<string, string> boards = new(StringComparer.Ordinal)
    {
        ["plinko"] = ShotTableCheck.PlinkoBoardPath,
        ["pinko"] = ShotTableCheck.PinkoBoardPath,
        ["lucky"] = ShotTableCheck.LuckyBoardPath,
    };

    /// <summary>
    /// Opens a tool scene with its board under <paramref name="parent"/>: the scene's holder, whose destruction
    /// closes the board and the tool; null (with an error line) for a name that is no tool scene or a board the
    /// content lacks.
    /// </summary>
    [ScriptMember]
    public static GameObject? Open(string name, Transform parent)
    {
        if (!boards.ContainsKey(name ?? ""))
        {
            Debug.LogError($"Shot tools: there is no tool scene \"{name}\".");
            return null;
        }
        try
        {
            return Build(name!, null, parent);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("Shot tools: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Builds a scene, its board under <paramref name="parent"/> (under a UI root of its own when there is none); with
    /// <paramref name="checkFile"/> the plinko tool starts checking that table at once. The holder it returns closes
    /// the scene when destroyed.
    /// </summary>
    public static GameObject Build(string name, string? checkFile, Transform? parent = null)
    {
        if (!boards.TryGetValue(name, out string? path))
            throw new ArgumentException($"There is no tool scene \"{name}\".", nameof(name));
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"The content has no board \"{path}\".");
        if (parent is null)
        {
            // A root of its own also takes the pointer and the keys for the scene's controls.
            parent = TarnTools.CreateUiRoot(false).Transform;
            if (parent.GetComponentInChildren<Camera>() is { } camera && !camera.GetComponent<UICamera>())
                camera.GameObject.AddComponent<UICamera>();
        }
        var board = EngineObject.Instantiate(template, parent, false);
        var holder = new GameObject("ShotToolScene_" + name).AddComponent<ShotToolScene>();
        holder.Parts.Add(board);
        switch (name)
        {
            case "plinko":
            {
                var border = new GameObject("Border");
                border.Transform.SetParent(board.Transform, false);
                var tool = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
                holder.Parts.Add(tool.GameObject);
                tool.boarderGO = border;
                if (checkFile is not null)
                    tool.jsonFilePath = Path.GetFullPath(checkFile);
                var view = tool.GameObject.AddComponent<ShotToolDebugView>();
                view.Controls =
                [
                    ("Sweep", tool.ToggleSweep), ("Start sweep", tool.StartSweep), ("Clear flags", tool.ClearStageFlags),
                    ("Stage action", tool.InvokeStageAction), ("Check", tool.StartCheck), ("Clear results", tool.ClearResults),
                    ("Release group", tool.ReleaseOldestGroup), ("Client state", tool.PrintClientState),
                ];
                view.Statistics = tool.DrawStatistics;
                view.CheckAtStart = checkFile is not null ? tool.StartCheck : null;
                break;
            }
            case "pinko":
            {
                var tool = new GameObject("PinkoTool").AddComponent<PinkoBallTestManager>();
                var window = OpenShotWindow(parent);
                holder.Parts.Add(tool.GameObject);
                holder.Parts.Add(window.GameObject);
                var view = tool.GameObject.AddComponent<ShotToolDebugView>();
                view.Controls =
                [
                    ("Sequence", tool.StartSequence), ("Single pass", tool.StartSinglePass), ("Clear flags", tool.ClearStageFlags),
                    ("Stage action", tool.InvokeStageAction), ("Enter game", tool.PlayEnterGame), ("Special state", tool.PlaySpecialState),
                    ("Check", tool.StartCheck), ("Release group", tool.ReleaseOldestGroup), ("Client state", tool.PrintClientState),
                    ("Launch list", window.OnShotClicked),
                ];
                view.Statistics = tool.DrawStatistics;
                break;
            }
            default:
            {
                var tool = new GameObject("LuckyTool").AddComponent<LuckyPlinkoBallTestManager>();
                holder.Parts.Add(tool.GameObject);
                tool.ball = board.GetComponentInChildren<LuckyPlinkoBallManager>()?.ball;
                var view = tool.GameObject.AddComponent<ShotToolDebugView>();
                view.Controls = [("Restore step", tool.RestoreFixedStep), ("Reset ball", tool.ResetTestBall), ("Stop", tool.StopTest)];
                break;
            }
        }
        return holder.GameObject;
    }

    /// <summary>The manual shot window of the pinko scene, beside the board: its four inputs, the manual toggle, the speed slider, the launch list field and its buttons.</summary>
    public static PinkoBallGMWindow OpenShotWindow(Transform parent)
    {
        var template = Resources.Load<GameObject>(ShotWindowPath) ?? throw new InvalidOperationException($"The content has no shot window \"{ShotWindowPath}\".");
        var window = EngineObject.Instantiate(template, parent, false);
        return window.GetComponent<PinkoBallGMWindow>() ?? throw new InvalidOperationException($"\"{ShotWindowPath}\" holds no shot window.");
    }
}

/// <summary>The holder of an open tool scene: destroying it closes the scene's board and tool objects.</summary>
public sealed class ShotToolScene : Behaviour
{
    public List<GameObject> Parts { get; } = [];

    protected override void OnDestroy()
    {
        foreach (var part in Parts)
            if (part)
                EngineObject.Destroy(part);
        Parts.Clear();
    }
}

/// <summary>The debug view of a tool scene: a column of buttons for the tool's controls, and its statistics.</summary>
public sealed class ShotToolDebugView : Behaviour
{
    public (string Label, Action Run)[] Controls = [];
    public Action? Statistics;
    public Action? CheckAtStart;

    protected override void Start() => CheckAtStart?.Invoke();

    protected override void OnGUI()
    {
        for (int i = 0; i < Controls.Length; i++)
            if (GUI.Button(new Rect(10, 10 + (i * (GuiStyle.ControlHeight + 4)), 140, GuiStyle.ControlHeight), Controls[i].Label))
                Controls[i].Run();
        Statistics?.Invoke();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ShotToolDebugView ({Controls.Length} controls)");
}
