using System.Numerics;
using System.Text.Json;
using Engine;
using Game.SB;

namespace Client.Games.Other.Cockfight;

/// <summary>
/// The app's cockfight scene made from its content in a headless host, with its templates read from the content
/// folder instead of the bundles and sound clips made in memory. With <c>ui</c> a bare UI root with its camera
/// holds the scene's view and the fighters' bars.
/// </summary>
internal sealed class FightRig : IDisposable
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public HeadlessHost Host { get; }
    public SaBongControl Scene { get; }

    /// <summary>The paths the scene asked to load, in order.</summary>
    public List<string> Loaded { get; } = [];

    /// <summary>The clip names the scene played.</summary>
    public List<string> Clips { get; } = [];

    private readonly Dictionary<string, GameObject> templates = [];

    /// <summary>Fighter ids whose template is missing.</summary>
    public HashSet<int> Missing { get; } = [];

    public FightRig(bool ui = false, float frameStep = 1f / 30f)
    {
        Host = new HeadlessHost(new EngineOptions { ContentRoot = ContentRoot }, frameStep: frameStep);
        SaBongControl.TemplateLoader = Load;
        SaBongControl.ClipLoader = name =>
        {
            Clips.Add(name);
            return AudioClip.Create(name, 800, 1, 8000, false);
        };
        if (ui)
        {
            var root = new GameObject("UI Root");
            var camera = new GameObject(Client.UI.Views.UIRoots.UICameraObjectName).AddComponent<Camera>();
            camera.Transform.SetParent(root.Transform, false);
            camera.Orthographic = true;
            camera.OrthographicSize = 1f;
        }
        Scene = Load("Games/Cockfight/CockfightScene.template", null)!.GetComponent<SaBongControl>()!;
        Scene.Transform.Position = new Vector3(0f, 0f, 100f);
    }

    private GameObject? Load(string path, Transform? parent)
    {
        Loaded.Add(path);
        foreach (int id in Missing)
            if (path == FightNames.CockTemplate(id)) return null;
        if (!templates.TryGetValue(path, out var template))
        {
            string file = Path.Combine(ContentRoot, path);
            if (!File.Exists(file)) return null;
            templates[path] = template = Templates.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(path));
        }
        var copy = EngineObject.Instantiate(template, parent);
        copy.SetActive(true);
        return copy;
    }

    public CockControl Cock(int index) => Scene.cocks[index]!;

    /// <summary>A fight set up as the lobby's script does it: fighters, hit points, the rounds; the result of the round builder.</summary>
    public float SetUp(FightData fight, int id1 = 1, int id2 = 2, int seed = 4242, int hp1 = 100, int hp2 = 100)
    {
        Scene.ResetGame(id1, id2, seed);
        Scene.InitCockData(0, hp1, 1f, 2f, 2f);
        Scene.InitCockData(1, hp2, 1f, 2f, 2f);
        return Scene.InitAttackList(fight);
    }

    public static FightData Fight(int result, float endTime, params (int Id, int Damage)[] hits) =>
        new(result, endTime, [.. hits.Select(h => new AttackData(h.Id, 1, h.Damage))]);

    /// <summary>The fights of the round service's table.</summary>
    public static IReadOnlyList<(int[] Ids, int[] Hp, FightData Fight)> TableFights()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot, LocalServer.Rounds.CockfightRounds.TablePath)));
        return [.. doc.RootElement.GetProperty("fights").EnumerateArray().Select(f =>
        {
            var fight = f.GetProperty("fight");
            return (f.GetProperty("ids").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
                    f.GetProperty("hp").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
                    new FightData(fight.GetProperty("result").GetInt32(), fight.GetProperty("endTime").GetSingle(),
                        [.. fight.GetProperty("hits").EnumerateArray().Select(h => new AttackData(h.GetProperty("attackId").GetInt32(), h.GetProperty("attackPlace").GetInt32(), h.GetProperty("damage").GetInt32()))]));
        })];
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of frames; whether it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds * 30f);
        for (int i = 0; i < frames && !done(); i++) Host.RunFrame();
        return done();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}
