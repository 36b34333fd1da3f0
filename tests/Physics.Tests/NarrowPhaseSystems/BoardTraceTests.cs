using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>
/// Two balls moved along scripted paths across the 3×3 board for 300 steps: every step's overlaps, pairs,
/// contacts and events, in raw values, must equal the stored trace. They run apart from other tests, which share
/// the process-wide tester and handler pools whose stock the allocation count depends on.
/// </summary>
[Collection(Physics.Tests.CollisionTests.CollisionToleranceCollection.Name)]
public class BoardTraceTests
{
    private const int StepCount = 300;

    private sealed class Scene
    {
        private readonly Dictionary<object, string> names = new(ReferenceEqualityComparer.Instance);
        private readonly List<string> events = [];

        public Scene()
        {
            Board = new StaticMesh(Boards.GridVertices(), Boards.GridIndices());
            World.AddStatic(Board);
            names[Board] = "board";
            BallA = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
            BallB = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
            World.Add(BallA, BallPosition(0, 0), 1);
            World.Add(BallB, BallPosition(1, 0), 1);
            names[BallA] = "a";
            names[BallB] = "b";
        }

        public TestWorld World { get; } = new();

        public StaticMesh Board { get; }

        public ConvexCollidable<SphereShape> BallA { get; }

        public ConvexCollidable<SphereShape> BallB { get; }

        public void Listen()
        {
            Board.Events.InitialCollisionDetected += (_, other, _) => events.Add("initial " + names[other]);
            Board.Events.CollisionEnded += (_, other, _) => events.Add("ended " + names[other]);
            Board.Events.ContactCreated += (_, other, _, contact) => events.Add("created " + names[other] + " " + contact.PenetrationDepth.RawValue.ToString(CultureInfo.InvariantCulture));
            Board.Events.ContactRemoved += (_, other, _, contact) => events.Add("removed " + names[other] + " " + contact.PenetrationDepth.RawValue.ToString(CultureInfo.InvariantCulture));
        }

        public void Step(int step)
        {
            BallA.Entity!.Position = BallPosition(0, step);
            BallB.Entity!.Position = BallPosition(1, step);
            World.Step();
            // The fixture's solver logs every add and remove; only its growth would allocate.
            World.Solver.Log.Clear();
        }

        public void Write(StringBuilder text, int step)
        {
            text.Append("step ").Append(step).Append('\n');
            foreach (BroadPhaseOverlap overlap in World.BroadPhase.Overlaps)
                text.Append(" overlap ").Append(names[overlap.EntryA]).Append(' ').Append(names[overlap.EntryB]).Append('\n');
            foreach (var pair in World.NarrowPhase.Pairs)
            {
                var handler = (CollidablePairHandler)pair;
                text.Append(" pair ").Append(pair.GetType().Name).Append(' ').Append(names[handler.CollidableA]).Append(' ').Append(names[handler.CollidableB]).Append('\n');
                foreach (var item in handler.Contacts)
                {
                    Contact c = item.Contact;
                    text.Append("  contact ").Append(c.Id).Append(' ').Append(c.PenetrationDepth.RawValue)
                        .Append(' ').Append(Raw(c.Normal)).Append(' ').Append(Raw(c.Position)).Append('\n');
                }
            }
            foreach (string e in events)
                text.Append(" event ").Append(e).Append('\n');
            events.Clear();
        }
    }

    // Ball a rolls across the board at resting depth from corner to corner; ball b hops along a row, lifting off
    // and landing on seams and edges, and leaves the board at the end.
    private static Vector3 BallPosition(int ball, int step)
    {
        Fix64 t = Fix64.FromRaw(step * 4294967296L / StepCount);
        if (ball == 0)
            return new Vector3(-3.5m + 7 * t, 0.45m, -3.2m + 6.4m * t);
        int phase = step % 40;
        Fix64 lift = Fix64.FromRaw((phase < 20 ? phase : 40 - phase) * 4294967296L / 100);
        return new Vector3(-3.2m + 8 * t, 0.44m + lift, 0.13m);
    }

    private static string Raw(Vector3 v) =>
        "(" + v.X.RawValue.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.RawValue.ToString(CultureInfo.InvariantCulture) + ", " +
        v.Z.RawValue.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The argument that makes the test assembly's entry point write the trace.</summary>
    public const string Argument = "--board-trace";

    internal static string Trace()
    {
        var scene = new Scene();
        scene.Listen();
        var text = new StringBuilder();
        for (int step = 0; step < StepCount; step++)
        {
            scene.Step(step);
            scene.Write(text, step);
        }
        return text.ToString();
    }

    internal static string GoldenPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Golden", "board-trace.txt");

    [Fact]
    public void TheBoardTraceEqualsTheStoredTraceAlsoAfterOtherScenesRan()
    {
        // Rewriting the stored trace is a deliberate act: run once with QOR_WRITE_GOLDEN=1 after a reviewed change.
        if (Environment.GetEnvironmentVariable("QOR_WRITE_GOLDEN") == "1")
            File.WriteAllText(GoldenPath(), Trace());
        string golden = File.ReadAllText(GoldenPath());

        Assert.Equal(golden, Trace());

        // Another scene with other pairs and pooled testers in between leaves the trace as it was.
        var other = new StaticMeshPairTests();
        other.ABallOverTheSharedDiagonalGetsOneMergedContact();
        other.ABoxBodyRestsOnTheBoardThroughTheConvexTester();
        Assert.Equal(golden, Trace());
        Assert.Contains("event initial a", golden);
        Assert.Contains("event ended b", golden);
    }

    /// <summary>The same trace from a fresh process, where no other scene has filled the pools or the tables first.</summary>
    [Fact]
    public async Task TheBoardTraceOfAFreshProcessEqualsTheStoredTrace()
    {
        Assert.Equal(File.ReadAllText(GoldenPath()), await FreshProcess.ReportAsync(typeof(BoardTraceTests).Assembly, Argument));
    }

    [Fact]
    public void SteadyStepsOnTheBoardAllocateNothing()
    {
        // The pools grow on first need: ball b reaches triangles at step 86 that take the tester pools past their
        // stock. Once the scene has run its whole path, running it again allocates nothing in any step.
        var scene = new Scene();
        for (int step = 0; step < StepCount; step++)
            scene.Step(step);

        // Each step is counted on its own, and a collection first leaves this thread no half-used allocation block: a
        // collection that other threads' allocations start during the run would count that block's unused room as
        // allocated (a loaded run once showed 7 400 bytes between two steps, with every step at zero).
        var allocated = new long[StepCount];
        GC.Collect();
        for (int step = 0; step < StepCount; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Step(step);
            allocated[step] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal([], Enumerable.Range(0, StepCount).Where(step => allocated[step] != 0).Select(step => $"step {step}: {allocated[step]} bytes"));
    }
}
