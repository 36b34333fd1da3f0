/*
 * Tests particle systems from emission through simulation to the drawn mesh. Most tests build a
 * silent system with a helper, emit an exact number of particles, step the host by fixed frames
 * and read the live particles back into an array to compare them with hand-worked values. Others
 * let the system play by rate and bursts, or load a template from the fixtures folder. Expected
 * values depend on the shared frame step, so changing it shifts the frame counts and positions
 * throughout.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// One frame is 0.02 s, so 25 frames make half a second and 50 a full one.
    /// </summary>
    private const float Step = 1f / 50f;

    private static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// The content root matters to the test that loads the sample effect; the others take only the
    /// frame step from here.
    /// </summary>
    private static HeadlessHost Host() => new(new EngineOptions { ContentRoot = Fixtures }, frameStep: Step);

    /// <summary>A system that neither plays by itself nor emits by rate: the test emits what it needs.</summary>
    private static ParticleSystem Quiet(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var system = go.AddComponent<ParticleSystem>();
        // A system starts playing as soon as it is added, so it is stopped and emptied before its
        // settings change; otherwise particles of its own could mix with those the test emits.
        system.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        system.Main.PlayOnAwake = false;
        // Ten seconds outlasts the frames run by the tests that keep this value, so no particle
        // dies of age and upsets a count.
        system.Main.StartLifetime = 10f;
        system.Emission.Enabled = false;
        return system;
    }

    private static Particle[] Read(ParticleSystem system)
    {
        // The buffer is sized to the live count and the number written must match it, so no
        // unfilled entry is mistaken for a particle.
        var buffer = new Particle[system.ParticleCount];
        Assert.Equal(buffer.Length, system.GetParticles(buffer));
        return buffer;
    }

    /// <summary>
    /// Compares by distance rather than exactly, because rotations and summed steps leave small
    /// float errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"{actual}, expected {expected}");

    [Fact]
    public void SimulatingWithoutChildrenOrRestartAdvancesTheLiveParticlesAndLeavesChildSystemsAlone()
    {
        using var host = Host();
        var system = Quiet("effect");
        var child = Quiet("child", system.Transform);
        system.Emit(1);
        Assert.Equal(1, system.ParticleCount);
        system.Emit(2);
        Assert.Equal(3, system.ParticleCount);
        child.Emit(2);
        var before = Read(system);
        var childBefore = Read(child);

        system.Simulate(0.25f, false, false);

        var after = Read(system);
        Assert.Equal(3, after.Length);
        for (int i = 0; i < after.Length; i++)
        {
            // Motion is plain velocity times time here: a single 0.25 s advance, with no force set
            // that would bend the path.
            Near(before[i].Position + before[i].Velocity * 0.25f, after[i].Position);
            Assert.Equal(before[i].RemainingLifetime - 0.25f, after[i].RemainingLifetime, 4);
        }
        Assert.Equal(childBefore, Read(child));
        // Simulating holds the system: the frame step does not move it further.
        Assert.True(system.IsPaused);
        host.RunFrames(3);
        Assert.Equal(after, Read(system));

        // With children and restart, every system starts again from nothing.
        system.Simulate(0.1f);
        // Rate emission is off in both systems, so a restart has nothing to recreate: the
        // particles emitted by hand are gone for good.
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void ParticlesWrittenBackMoveFromTheNextStepOnAndThoseWithoutLifeAreDropped()
    {
        using var host = Host();
        var system = Quiet("effect");
        // Playing lets the frame step move the particles, while the disabled emission keeps their
        // number at what the test emits.
        system.Play(false);
        system.Emit(3);
        var particles = Read(system);
        particles[0].Position = new Vector3(5, 0, 0);
        particles[0].Velocity = new Vector3(0, 2, 0);
        particles[1].RemainingLifetime = 0f;
        system.SetParticles(particles);
        // Writing back removes the particle without life at once, before any frame runs, and the
        // others keep their order.
        Assert.Equal(2, system.ParticleCount);
        Near(new Vector3(5, 0, 0), Read(system)[0].Position);

        host.RunFrames(1);
        var moved = Read(system);
        // Velocity 2 over one 0.02 s step lifts the particle by 0.04.
        Near(new Vector3(5, 2 * Step, 0), moved[0].Position);
        // With the second particle dropped, the one that was at index 2 now sits at index 1.
        Near(particles[2].Position + particles[2].Velocity * Step, moved[1].Position);
    }

    [Fact]
    public void InACustomSpaceTheParticlesAreReadRelativeToItsTransform()
    {
        using var host = Host();
        var origin = new GameObject("origin").Transform;
        origin.Position = new Vector3(10, 0, 0);
        origin.LocalEulerAngles = new Vector3(0, 0, 90);
        var system = Quiet("effect");
        system.Transform.Position = new Vector3(10, 4, 0);
        // Without a shape the particle starts exactly at the system's position and leaves along
        // its +Z, so both expected values are free of randomness.
        system.Shape.Enabled = false;
        system.Main.StartSpeed = 1f;
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.Custom;
        system.Main.CustomSimulationSpace = origin;

        system.Emit(1);
        var p = Read(system)[0];
        // 4 above the origin is 4 along the origin's x axis, which points up; +Z stays +Z.
        Near(new Vector3(4, 0, 0), p.Position);
        Near(new Vector3(0, 0, 1), p.Velocity);
        // The matrix leads from the custom space back to the world: (4, 0, 0) there is the
        // system's own position again.
        Near(new Vector3(10, 4, 0), Vector3.Transform(p.Position, system.SimulationToWorld));
    }

    [Fact]
    public void TheStartColourColoursOnlyTheParticlesEmittedAfterItIsSet()
    {
        using var host = Host();
        var system = Quiet("effect");
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 0.5f);
        system.Main.StartColor = red;
        system.Play(false);
        system.Emit(2);
        // A frame passes between the two colours, so the red particles are already live and
        // simulated when the setting changes.
        host.RunFrames(1);
        system.Main.StartColor = blue;
        system.Emit(1);
        Assert.Equal([red, red, blue], Read(system).Select(p => p.StartColor));
    }

    [Fact]
    public void ARangeOfStartValuesGivesItsMaximumAndEveryValueFallsInIt()
    {
        using var host = Host();
        var system = Quiet("effect");
        system.Main.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        Assert.Equal(0.8f, system.Main.StartLifetime.Max);
        // Reading a range as a constant yields its upper end, not its middle or lower end.
        Assert.Equal(0.8f, system.Main.StartLifetime.Constant);
        system.Emit(50);
        Assert.All(Read(system), p => Assert.InRange(p.StartLifetime, 0.5f, 0.8f));
        // 0.65 is the middle of the range; values on both sides of it show that lifetimes vary
        // instead of sticking to one end.
        Assert.Contains(Read(system), p => p.StartLifetime < 0.65f);
        Assert.Contains(Read(system), p => p.StartLifetime > 0.65f);
    }

    [Fact]
    public void APlayOnCreationSystemRestartsFromItsStartWhenItsObjectIsActivatedAgain()
    {
        using var host = Host();
        var go = new GameObject("pocket");
        // Added directly instead of through the quiet helper, because this test needs the default
        // of playing at creation.
        var system = go.AddComponent<ParticleSystem>();
        // Two seconds outlast the 30 frames (0.6 s) run before deactivation, so the count drops to
        // zero because of the deactivation and not through age.
        system.Main.StartLifetime = 2f;
        system.Emission.RateOverTime = 50f;
        Assert.True(system.IsPlaying);
        host.RunFrames(10);
        var first = Read(system);
        Assert.NotEmpty(first);
        host.RunFrames(20);

        go.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
        // Frames that pass while the object is inactive must not emit or advance anything.
        host.RunFrames(5);
        Assert.Equal(0, system.ParticleCount);

        go.SetActive(true);
        Assert.True(system.IsPlaying);
        Assert.Equal(0f, system.Time);
        // The same ten frames as in the first run, since the two arrays can only match at equal
        // age.
        host.RunFrames(10);
        // From its start with its own seed: the same particles as the first time.
        Assert.Equal(first, Read(system));
    }

    /// <summary>
    /// Particle velocities are kept in the simulation space, so the test runs in both and converts
    /// to world directions before comparing.
    /// </summary>
    public static TheoryData<ParticleSystemSimulationSpace> Spaces => [ParticleSystemSimulationSpace.Local, ParticleSystemSimulationSpace.World];

    [Theory]
    [MemberData(nameof(Spaces))]
    public void TurningAConeSystemAboutTheViewAxisTurnsWhereItEmits(ParticleSystemSimulationSpace space)
    {
        using var host = Host();
        var system = Quiet("beam");
        system.Main.SimulationSpace = space;
        system.Shape.ShapeType = ParticleSystemShapeType.Cone;
        // Zero angle and radius shrink the cone to a single line, leaving one possible direction
        // to compare with.
        system.Shape.Angle = 0f;
        system.Shape.Radius = 0f;
        system.Main.StartSpeed = 3f;
        // Laid along the row: the cone's axis points along +Y.
        system.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        system.Emit(1);
        var toWorld = system.SimulationToWorld;
        // Transforming as a normal leaves out the matrix's translation, which must not affect a
        // velocity.
        Near(new Vector3(0, 3, 0), Vector3.TransformNormal(Read(system)[0].Velocity, toWorld));

        // A column: turned 90° about the view axis, the effect emits along −X.
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) * system.Transform.Rotation;
        // Removes the particle emitted before the turn, so index 0 below is the new one.
        system.Clear();
        system.Emit(1);
        Near(new Vector3(-3, 0, 0), Vector3.TransformNormal(Read(system)[0].Velocity, system.SimulationToWorld));
    }

    [Fact]
    public void EmissionFollowsRateBurstsAndDurationAndStoppingEndsIt()
    {
        using var host = Host();
        var system = Quiet("effect");
        system.Main.Duration = 1f;
        system.Main.Loop = false;
        system.Main.StartLifetime = 0.6f;
        system.Emission.Enabled = true;
        system.Emission.RateOverTime = 10f;
        system.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        system.Emission.Bursts.Add(new ParticleBurst(0.5f, 3));
        system.Play();
        // The burst at time 0 leaves within the call to play, before the first frame.
        Assert.Equal(5, system.ParticleCount);
        host.RunFrames(25);
        // 0.5 s: five from the first burst, five by rate (give or take the rounding of the steps), three from the second burst.
        Assert.InRange(system.ParticleCount, 12, 13);
        // 51 frames are 1.02 s, just past the duration of 1 s: emission has ended, but the
        // remaining particles keep the system playing.
        host.RunFrames(26);
        Assert.True(system.IsPlaying);
        Assert.False(system.IsEmitting);
        // Another 0.7 s exceeds the 0.6 s lifetime, so the last particle dies and the system
        // counts as stopped without a call to stop it.
        host.RunFrames(35);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        // Stopping emission lets the live particles run out their lives; stopping with clear removes them.
        system.Main.Loop = true;
        system.Play();
        host.RunFrames(10);
        int live = system.ParticleCount;
        system.Stop();
        Assert.True(system.IsStopped);
        // The oldest particles are now 0.22 s old, well short of 0.6, so the count must hold
        // although emission has ended.
        host.RunFrames(1);
        Assert.Equal(live, system.ParticleCount);
        // 31 frames after the stop make 0.62 s, longer than even the youngest particle can live.
        host.RunFrames(30);
        Assert.Equal(0, system.ParticleCount);
        system.Play();
        host.RunFrames(5);
        system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);

        // The particle limit holds for rate, bursts and explicit emission alike.
        system.Main.MaxParticles = 4;
        // The request is cut down to the limit, not refused: four of the ten are emitted.
        system.Emit(10);
        Assert.Equal(4, system.ParticleCount);
    }

    /// <summary>Notes in its late update what the particle system shows.</summary>
    public sealed class LateReader : Behaviour
    {
        public ParticleSystem? System;
        public Vector3 SetVelocity = new(1, 0, 0);
        /// <summary>
        /// One pair per frame: the position read in the update, before the step, and the one read
        /// in the late update after it.
        /// </summary>
        public readonly List<(Vector3 Before, Vector3 Late)> Frames = [];
        private Vector3 before;

        protected override void Update()
        {
            // A velocity set in an update moves the particle in the same frame's step.
            var p = new Particle[1];
            // One entry is enough because the test emits a single particle.
            System!.GetParticles(p);
            p[0].Velocity = SetVelocity;
            System.SetParticles(p, 1);
            before = p[0].Position;
        }

        protected override void LateUpdate()
        {
            var p = new Particle[1];
            System!.GetParticles(p);
            Frames.Add((before, p[0].Position));
        }
    }

    [Fact]
    public void TheLateUpdateSeesTheParticlesOfTheFramesStep()
    {
        using var host = Host();
        var system = Quiet("effect");
        system.Play();
        system.Emit(1);
        var reader = new GameObject("reader").AddComponent<LateReader>();
        reader.System = system;
        host.RunFrames(4);
        Assert.NotEmpty(reader.Frames);
        // Velocity 1 along x for one step gives 0.02. A difference of zero would mean the late
        // update saw the positions from before the step.
        Assert.All(reader.Frames, f => Near(f.Before + new Vector3(Step, 0, 0), f.Late));
    }

    [Fact]
    public void TheRendererDrawsOneQuadPerParticleInItsMaterialsQueueFacingTheViewOrAlongLocalAxes()
    {
        using var host = Host();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var system = Quiet("effect");
        system.Transform.Position = new Vector3(1, 2, 0);
        // The quarter turn makes view-facing and locally aligned quads differ; without it both
        // would give the same corners.
        system.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        system.Shape.Enabled = false;
        system.Main.StartSpeed = 0f;
        system.Main.StartSize = 2f;
        system.Main.StartColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var renderer = system.GameObject.AddComponent<ParticleSystemRenderer>();
        // A renderer added without a material already has a shared one with the additive shader.
        Assert.Equal(ShaderCatalog.ParticlesAdditive, renderer.SharedMaterial!.Shader.Name);
        var material = new Material(Shader.Find(ShaderCatalog.ParticlesAlphaBlended)!) { RenderQueue = 3100 };
        renderer.SharedMaterial = material;
        system.Play();
        system.Emit(2);
        // The mesh is read only after a frame has run, as the frame builds it from the live
        // particles.
        host.RunFrames(1);
        var mesh = renderer.BuiltMesh!;
        // Two particles with four corners and two triangles each: 8 vertices and 12 indices.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        Assert.All(mesh.Colors, c => Assert.Equal(system.Main.StartColor, c));

        var draw = new HeadlessRenderer();
        draw.Render(host.Context);
        var item = Assert.Single(draw.Draws);
        Assert.Same(material, item.Material);
        Assert.Equal(3100, item.Material.RenderQueue);
        // Facing the view: the quad spans 2 × 2 in the screen plane whatever the system's turn.
        var corners = mesh.Vertices.Take(4).Select(v => Vector3.Transform(v, item.LocalToWorld)).ToArray();
        // The centre is (1, 2, 0) and size 2 reaches 1 to each side, so opposite corners lie at
        // (0, 1) and (2, 3).
        Near(new Vector3(0, 1, 0), corners[0]);
        Near(new Vector3(2, 3, 0), corners[2]);

        // Along the local axes: turned 90° about Y, the quad's x side runs along the view direction.
        renderer.Alignment = ParticleSystemRenderSpace.Local;
        host.RunFrames(1);
        draw = new HeadlessRenderer();
        draw.Render(host.Context);
        item = Assert.Single(draw.Draws);
        corners = renderer.BuiltMesh!.Vertices.Take(4).Select(v => Vector3.Transform(v, item.LocalToWorld)).ToArray();
        // The turn maps local x to world -Z, so the corner at local (-1, -1) lands on z = +1 and
        // the opposite one on z = -1.
        Near(new Vector3(1, 1, 1), corners[0]);
        Near(new Vector3(1, 3, -1), corners[2]);

        // Its own material instance, made on first access, is what it draws from then on.
        var own = renderer.Material!;
        Assert.NotSame(material, own);
        draw = new HeadlessRenderer();
        host.RunFrames(1);
        draw.Render(host.Context);
        Assert.Same(own, Assert.Single(draw.Draws).Material);
    }

    [Fact]
    public void TheSampleEffectLoadsAsATemplateAndPlaysOnCreation()
    {
        using var host = Host();
        var template = Resources.Load<GameObject>("Effects/sparkle");
        Assert.NotNull(template);
        var effect = EngineObject.Instantiate(template);
        var system = effect.GetComponent<ParticleSystem>()!;
        Assert.NotNull(effect.GetComponent<ParticleSystemRenderer>());
        Assert.True(system.IsPlaying);
        // Its burst at the start leaves at once.
        Assert.Equal(20, system.ParticleCount);
        Assert.Equal(0.8f, system.Main.StartLifetime.Max);
        host.RunFrames(25);
        // At least one more than the burst's 20, so emission must have gone on after it.
        Assert.InRange(system.ParticleCount, 21, system.Main.MaxParticles);

        // A second copy has modules of its own.
        var other = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Written to the second copy only; if the copies shared their modules, the first system
        // would turn red too.
        other.Main.StartColor = Color.Red;
        Assert.NotEqual(Color.Red, system.Main.StartColor);
        Assert.Equal(system.Main.StartColor, Read(system)[0].StartColor);
    }
}
