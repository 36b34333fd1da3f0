using System.Globalization;
using Client.Games.Physics;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>
/// The tool scenes of the ball-drop boards: the plinko test scene (the board, the shot-table tool and a border
/// object), the pinko test scene (the board, the pinko tool and the manual shot window) and the lucky plinko test
/// scene (the board with its launch test tool), each with a debug view whose buttons are the tool's controls.
/// </summary>
internal static class ShotToolScenes
{
    public static readonly string[] Names = ["plinko", "pinko", "lucky"];

    /// <summary>Builds a scene; with <paramref name="checkFile"/> the plinko tool starts checking that table at once.</summary>
    public static void Build(string name, string? checkFile)
    {
        void Frame() { }
        switch (name)
        {
            case "plinko":
            {
                var scene = ShotTableCheck.OpenBoard(ShotTableCheck.PlinkoBoardPath, Frame);
                var border = new GameObject("Border");
                border.Transform.SetParent(scene.Transform, false);
                var tool = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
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
                ShotTableCheck.OpenBoard(ShotTableCheck.PinkoBoardPath, Frame);
                var tool = new GameObject("PinkoTool").AddComponent<PinkoBallTestManager>();
                var window = new GameObject("ShotWindow").AddComponent<PinkoBallGMWindow>();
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
            case "lucky":
            {
                var scene = ShotTableCheck.OpenBoard(ShotTableCheck.LuckyBoardPath, Frame);
                var tool = new GameObject("LuckyTool").AddComponent<LuckyPlinkoBallTestManager>();
                tool.ball = scene.GetComponentInChildren<LuckyPlinkoBallManager>()?.ball;
                var view = tool.GameObject.AddComponent<ShotToolDebugView>();
                view.Controls = [("Restore step", tool.RestoreFixedStep), ("Reset ball", tool.ResetTestBall), ("Stop", tool.StopTest)];
                break;
            }
            default:
                throw new ArgumentException($"There is no tool scene \"{name}\".", nameof(name));
        }
    }
}

/// <summary>The debug view of a tool scene: a column of buttons for the tool's controls, and its statistics.</summary>
internal sealed class ShotToolDebugView : Behaviour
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
