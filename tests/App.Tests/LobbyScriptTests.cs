using System.Numerics;
using Client.Common;
using Client.Shell;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using Scripting;

namespace App.Tests;

/// <summary>
/// The lobby's scripts run on a headless engine with the first scene's main UI root: the lobby as they build it,
/// its games area filled from registered test games, its samples page, Escape's levels and its layout on screens
/// of several sizes. Clicks go through the event bridge as the toolkit's own listeners send them.
/// </summary>
public sealed class LobbyScriptTests : IDisposable
{
    private static readonly string content = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("qorpoker-lobby-script-");
    private readonly List<string> problems = [];
    private HeadlessHost? host;
    private LuaState? lua;

    static LobbyScriptTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    public void Dispose()
    {
        lua?.Dispose();
        host?.Dispose();
        data.Delete(true);
    }

    /// <summary>Two test games, registered in the opposite of their lobby order; each counts its opens and closes.</summary>
    private const string TestGames = """
        local LobbyGames = require "LobbyGames"
        opened, closed = {}, {}
        for _, g in ipairs({ { id = "second", order = 20, label = "lobby.sample.curve" }, { id = "first", order = 10, label = "lobby.sample.list" } }) do
          LobbyGames.Register({ id = g.id, label = g.label, order = g.order,
            open = function(panel) opened[#opened + 1] = g.id end,
            close = function() closed[#closed + 1] = g.id end })
        end
        """;

    /// <summary>Builds the main root at that screen size, opens the start-up view as the root client does, then the lobby.</summary>
    private GameObject Lobby(int width = 1920, int height = 1080, string games = TestGames)
    {
        host = new HeadlessHost(new EngineOptions { ContentRoot = content, DataRoot = data.FullName, ScreenWidth = width, ScreenHeight = height });
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) problems.Add(message);
        };
        var root = FirstScene.BuildMainRoot();
        StartGame.PrepareMainRoot(root);
        PanelManager.getInstance().OpenPanel(PanelPaths.StartupPanel, "StartupPanel", false);
        host.RunFrames(1);

        lua = new LuaState
        {
            Log = (_, text) => problems.Add(text),
            IsAlive = o => o is not EngineObject e || e,
            FileReader = path => File.Exists(Path.Combine(content, path)) ? File.ReadAllBytes(Path.Combine(content, path)) : null,
        };
        lua.Install(HostBindings.All);
        foreach (var pattern in LuaModule.LuaSearchPaths)
            lua.AddSearchPath(pattern);
        WexUIEventHandle.objectHandle = (id, arg) => lua.CallGlobal("OnUIEvent", ScriptErrorMode.Report, id, arg);
        Run(games + "\n" + """
            local Events = require "Events"
            function OnUIEvent(id, ...) Events.Raise(id, ...) end
            _G.LobbyGames = require "LobbyGames"
            _G.LobbyEffects = require "LobbyEffects"
            lobby = require("LobbySample").Open()
            LobbyEffects.Start(lobby)
            """);
        host.RunFrames(3);
        var lobby = PanelManager.getInstance().GetPanel("UI/LobbyPanel");
        Assert.NotNull(lobby);
        return lobby;
    }

    private void Run(string script)
    {
        Assert.True(lua!.DoString(script), string.Join("\n", problems));
        Assert.Empty(problems);
    }

    private T Global<T>(string expression)
    {
        Run($"result = {expression}");
        return lua!.GetGlobal<T>("result");
    }

    private void Click(GameObject root, string path)
    {
        var button = UITools.GetSceneObject(path, root);
        Assert.True(button is not null, $"nothing at {path}");
        Assert.True(button.ActiveInHierarchy, $"{path} is not on screen");
        UIEventListener.Get(button).onClick?.Invoke(button);
        host!.RunFrames(2);
        Assert.Empty(problems);
    }

    private static string Text(GameObject root, string path) =>
        UITools.FindComponentByPath<UILabel>(path + "/Label", root)?.text ?? $"(no label at {path})";

    [Fact]
    public void TheLobbyReplacesTheStartupViewAndShowsOneLabelledButtonPerGameInItsOrder()
    {
        var lobby = Lobby();
        Assert.Null(PanelManager.getInstance().GetPanel(PanelPaths.StartupPanel));
        Assert.False(UIRoots.GetMainRoot()!.Transform.Find(StartGame.StartupScreenName)!.GameObject.ActiveSelf);

        var grid = UITools.GetSceneObject("Games/Grid", lobby)!.Transform;
        Assert.Equal(["first", "second"], Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.Name));
        Assert.Equal("Long list", Text(lobby, "Games/Grid/first"));
        Assert.Equal("Curve grid", Text(lobby, "Games/Grid/second"));
        // The grid lays them out side by side from its first cell.
        Assert.Equal(340f, grid.GetChild(1).LocalPosition.X - grid.GetChild(0).LocalPosition.X, 0.01f);
        Assert.False(UITools.GetSceneObject("Games/Entry", lobby)!.ActiveSelf);

        Click(lobby, "Games/Grid/second");
        Assert.Equal("second", Global<string>("opened[1]"));
        // Escape goes back one level: the game closes, then nothing is open over the lobby and the app may end.
        Assert.True(Global<bool>("LobbyGames.Back()"));
        Assert.Equal("second", Global<string>("closed[1]"));
        Assert.False(Global<bool>("LobbyGames.Back()"));
    }

    [Fact]
    public void WithoutGamesTheGamesAreaIsEmpty()
    {
        var lobby = Lobby(games: "");
        Assert.Equal(0, UITools.GetSceneObject("Games/Grid", lobby)!.Transform.ChildCount);
    }

    [Fact]
    public void TheSamplesPageOpensEverySampleAndEscapeClosesOneLevelAtATime()
    {
        var lobby = Lobby();
        Click(lobby, "Samples");
        var page = PanelManager.getInstance().GetPanel("UI/LobbySamples");
        Assert.NotNull(page);
        Assert.False(UITools.GetSceneObject("Games", lobby)!.ActiveSelf);
        string[] samples = ["list", "curve", "entrance", "blur", "guide", "scratch", "ui", "effects"];
        foreach (var name in samples)
            Assert.DoesNotContain("lobby.", Text(page, "Page/Grid/" + name));

        // The effects sample's template comes with the downloaded bundles, which this run has not got (its window
        // test opens it).
        foreach (var name in samples.Where(n => n != "effects"))
        {
            Click(page, "Page/Grid/" + name);
            Assert.True(Global<int>("LobbyGames.Depth()") == 2, $"the {name} sample did not open over the page");
            Assert.False(UITools.GetSceneObject("Page/Grid", page)!.ActiveSelf);
            Assert.True(Global<bool>("LobbyGames.Back()"));
            host!.RunFrames(2);
            Assert.True(UITools.GetSceneObject("Page/Grid", page)!.ActiveSelf, $"the page's buttons did not come back after {name}");
        }
        // Nothing of the samples stays behind.
        foreach (var path in (string[])["UI/LobbyLongList", "UI/LobbyCurveGrid", "UI/LobbyEntrance", "UI/BlurDialog", "UI/BlurLine", "UI/GuideMask", "UI/LobbyScratchCard"])
            Assert.Null(PanelManager.getInstance().GetPanel(path));
        Assert.Null(GameObject.Find("Script Panel"));
        Assert.Null(GameObject.Find("Effects Sample"));

        // The page's back button is Escape's first level, and so is a second Escape.
        Click(page, "Page/Grid/list");
        Click(page, "Page/Back");
        Assert.Equal(1, Global<int>("LobbyGames.Depth()"));
        Assert.True(Global<bool>("LobbyGames.Back()"));
        host!.RunFrames(2);
        Assert.Null(PanelManager.getInstance().GetPanel("UI/LobbySamples"));
        Assert.True(UITools.GetSceneObject("Games", lobby)!.ActiveSelf);
        Assert.False(Global<bool>("LobbyGames.Back()"));
    }

    /// <summary>The object a click at a place on the lobby (virtual pixels from the centre, y up) reaches.</summary>
    private static GameObject? Hit(GameObject lobby, string path)
    {
        var widget = UITools.FindComponentByPath<UIWidget>(path, lobby)!;
        var camera = UIRoots.GetUICameraRoot()!.GetComponent<Camera>()!;
        var centre = camera.WorldToScreenPoint(widget.Transform.Position);
        UICamera.Raycast(new Vector2(centre.X, centre.Y));
        return UICamera.rayHitObject;
    }

    [Fact]
    public void TheBlurredDialogAndTheGuideMaskKeepClicksOffWhatTheyCover()
    {
        var lobby = Lobby();
        Assert.Equal("Join", Hit(lobby, "Join")?.Name);
        Click(lobby, "Samples");
        var page = PanelManager.getInstance().GetPanel("UI/LobbySamples")!;
        Click(page, "Page/Grid/blur");
        Assert.NotEqual("Join", Hit(lobby, "Join")?.Name);
        var dialog = PanelManager.getInstance().GetPanel("UI/BlurDialog")!;
        Assert.Equal("Close", Hit(dialog, "Close")?.Name);
        Click(dialog, "Close");
        Assert.Null(PanelManager.getInstance().GetPanel("UI/BlurDialog"));
        Assert.Equal(1, Global<int>("LobbyGames.Depth()"));
        Assert.Equal("Join", Hit(lobby, "Join")?.Name);

        Click(page, "Page/Grid/guide");
        Assert.NotEqual("Join", Hit(lobby, "Join")?.Name);
        Click(PanelManager.getInstance().GetPanel("UI/GuideMask")!, "Mask");
        Assert.Null(PanelManager.getInstance().GetPanel("UI/GuideMask"));
        Assert.Equal("Join", Hit(lobby, "Join")?.Name);
    }

    [Fact]
    public void TheLanguageButtonSwitchesTheLobbysLabelsBetweenEnglishAndFrench()
    {
        var lobby = Lobby();
        Assert.Equal("Samples", Text(lobby, "Samples"));
        Click(lobby, "Language");
        Assert.Equal("Exemples", Text(lobby, "Samples"));
        Assert.Equal("Rejoindre une table", Text(lobby, "Join"));
        Assert.Equal("Salon QorPoker", UITools.FindComponentByPath<UILabel>("Title", lobby)!.text);
        Click(lobby, "Language");
        Assert.Equal("Join a table", Text(lobby, "Join"));
    }

    /// <summary>The screen rectangle (x, y from the bottom left, in pixels) of a widget.</summary>
    private static (float X0, float Y0, float X1, float Y1) OnScreen(UIWidget widget, Camera camera)
    {
        var corners = widget.GetWorldCorners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    public void EveryControlOfTheLobbyAndItsSamplesPageIsOnScreenAndNoTextOverlapsAnother(int width, int height)
    {
        // A full games area: four rows of three.
        string games = string.Concat(Enumerable.Range(1, 12).Select(i =>
            $"require('LobbyGames').Register({{ id = 'g{i}', label = 'lobby.table.{1 + i % 5}', order = {i}, open = function() end }})\n"));
        var lobby = Lobby(width, height, games);
        var camera = UIRoots.GetUICameraRoot()!.GetComponent<Camera>()!;
        var view = camera.PixelRect;
        // A screen of 16:10 or narrower shows the design in a band of the full width with equal bars.
        Assert.Equal(height - view.Y - view.Height, view.Y, 1f);

        void Check(GameObject root)
        {
            var labels = new List<(string Name, (float X0, float Y0, float X1, float Y1) Rect)>();
            foreach (var widget in root.GetComponentsInChildren<UIWidget>())
            {
                if (!widget.GameObject.ActiveInHierarchy || widget.GameObject.Name is "Backdrop" or "Strip") continue;
                // A row of the table list scrolled out of its view is not drawn.
                if (widget.panel is { } clip && !clip.IsVisible(widget)) continue;
                var r = OnScreen(widget, camera);
                string name = widget.GameObject.Name + (widget.Transform.Parent is { } p ? " in " + p.GameObject.Name : "");
                Assert.True(r.X0 >= view.X - 0.5f && r.X1 <= view.X + view.Width + 0.5f && r.Y0 >= view.Y - 0.5f && r.Y1 <= view.Y + view.Height + 0.5f,
                    $"{name} lies at {r}, outside the view {view} at {width}x{height}");
                if (widget is UILabel label && !string.IsNullOrEmpty(label.text)) labels.Add((name, r));
            }
            for (int i = 0; i < labels.Count; i++)
                for (int j = i + 1; j < labels.Count; j++)
                {
                    var (a, b) = (labels[i].Rect, labels[j].Rect);
                    bool overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                    Assert.False(overlap, $"{labels[i].Name} and {labels[j].Name} overlap at {width}x{height}");
                }
        }

        Check(lobby);
        Click(lobby, "Samples");
        Check(PanelManager.getInstance().GetPanel("UI/LobbySamples")!);
    }

    [Fact]
    public void AWindowThatChangesItsSizeLaysTheLobbyOutAgain()
    {
        var lobby = Lobby(1920, 1080);
        var camera = UIRoots.GetUICameraRoot()!.GetComponent<Camera>()!;
        var join = UITools.FindComponentByPath<UIWidget>("Join", lobby)!;
        Assert.Equal(1f, camera.Rect.Height);

        // Narrowed to 4:3 the design is letterboxed: the full width of the window, 0.6 of its height, centred.
        Screen.SetSize(800, 600);
        host!.RunFrames(2);
        Assert.Equal(0.6f, camera.Rect.Height, 3);
        Assert.Equal(0.2f, camera.Rect.Y, 3);
        var r = OnScreen(join, camera);
        Assert.True(r.X1 <= 800 && r.Y0 >= 120 && r.Y1 <= 480, $"the join button lies at {r} in the 800 × 600 window");

        // Wide again, the cameras fill the window.
        Screen.SetSize(1280, 720);
        host.RunFrames(2);
        Assert.Equal(1f, camera.Rect.Height);
        r = OnScreen(join, camera);
        Assert.True(r.X1 <= 1280 && r.Y1 <= 720, $"the join button lies at {r} in the 1280 × 720 window");
    }
}
