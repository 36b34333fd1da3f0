using System.Numerics;
using Engine;

namespace Client.Games.Other;

/// <summary>The app's colour cube table, made in a headless host that steps one fixed step (0.02 s) per frame.</summary>
internal static class ColorCubeFixture
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static HeadlessHost Host() => new(new EngineOptions { ContentRoot = ContentRoot }, frameStep: 0.02f);

    private static readonly ContextLocal<GameObject?> template = new();

    /// <summary>A copy of the table's template in the current host (the template is read once per host).</summary>
    public static GameObject Copy()
    {
        template.Value ??= Templates.Parse(File.ReadAllText(Path.Combine(ContentRoot, "Games", "ColorCube", "ColorCubeScene.template")), "ColorCubeScene");
        return EngineObject.Instantiate(template.Value);
    }

    /// <summary>A recording copy of the table: set up for <paramref name="cubes"/> cubes, its room-only child hidden, far from the origin.</summary>
    public static QorColorGameScene Scene(int cubes, Vector3? at = null)
    {
        var copy = Copy();
        copy.Transform.Position = at ?? new Vector3(140f, 140f, 0f);
        copy.Transform.Find(QorColorGameDataGenerater.HiddenChildName)!.GameObject.SetActive(false);
        var scene = copy.GetComponent<QorColorGameScene>()!;
        scene.InitScene(cubes);
        return scene;
    }

    public static QorColorGameCube[] Cubes(QorColorGameScene scene) =>
        [.. scene.Layout(scene.cubeNum).Select(p => p.Place.cubeComponent!)];

    /// <summary>Runs frames until the scene's roll leaves <see cref="ColorGameState.Playing"/>, at most 20 s of steps.</summary>
    public static ColorGameState Roll(HeadlessHost host, QorColorGameScene scene)
    {
        scene.StartGame();
        for (int i = 0; i < 1000 && scene.state == ColorGameState.Playing; i++) host.RunFrame();
        return scene.state;
    }

    /// <summary>A digest of a recording's every pose, bit for bit, and its result faces.</summary>
    public static string Hash(PhysicsAnimData data)
    {
        var bytes = new List<byte>();
        void Add(float f) => bytes.AddRange(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(f)));
        foreach (var frame in data.frames)
        {
            Add(frame.time);
            for (int slot = 1; slot <= CubeFrame.Slots; slot++)
            {
                var (p, r) = frame.Get(slot);
                Add(p.X); Add(p.Y); Add(p.Z);
                Add(r.X); Add(r.Y); Add(r.Z); Add(r.W);
            }
            bytes.Add(frame.hitSound ? (byte)1 : (byte)0);
        }
        foreach (int face in data.resultFaces) bytes.AddRange(BitConverter.GetBytes(face));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes.ToArray()));
    }
}
