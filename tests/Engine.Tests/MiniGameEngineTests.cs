/*
 * Covers the engine features that physics-driven games lean on, each test in a headless host of
 * its own. Small components and a local iterator record what they observe while the host steps
 * frames, and the assertions read those records afterwards. Time and the physics switches are
 * reached through static members, so a host must exist before they are read.
 */
using System.Collections;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>What the physics-driven mini games take from the engine: the fixed clock, the physics switches, the mesh collider, physics materials and named routines.</summary>
public class MiniGameEngineTests
{
    private sealed class ClockReader : Behaviour
    {
        public readonly List<(float Scaled, float Fixed)> InFixedStep = [];

        protected override void FixedUpdate() => InFixedStep.Add((Time.ScaledTime, Time.FixedTime));
    }

    [Fact]
    public void InsideAFixedStepEngineTimeIsTheFixedClockAndOutsideTheFrameClock()
    {
        using var host = new HeadlessHost(frameStep: 0.05f);
        var reader = new GameObject("clock").AddComponent<ClockReader>();
        host.RunFrames(4);
        Assert.NotEmpty(reader.InFixedStep);
        // Equal values alone would also result if both read the frame clock, so the next check
        // looks for a step strictly inside a frame: at 0.02, Ceiling(0.4) is 1, and 0.02 is well
        // below 0.05.
        Assert.All(reader.InFixedStep, t => Assert.Equal(t.Fixed, t.Scaled));
        // Two or three fixed steps of 0.02 per 0.05 frame: some fall before the frame's time.
        Assert.Contains(reader.InFixedStep, t => t.Scaled < 0.05f * MathF.Ceiling(t.Scaled / 0.05f) - 1e-4f);
        Assert.Equal(0.2f, Time.ScaledTime, 4);
    }

    [Fact]
    public void ThePhysicsSwitchesAreOnByDefaultAndKeptPerEngine()
    {
        // The block disposes this host before the second is created, so a switch left off here
        // would show up there if it outlived its engine.
        using (var host = new HeadlessHost())
        {
            Assert.True(Physics.AutoSimulation);
            Assert.True(Physics.AutoSyncTransforms);
            Physics.AutoSimulation = false;
            Physics.AutoSyncTransforms = false;
            Assert.False(Physics.AutoSimulation || Physics.AutoSyncTransforms);
        }
        using var other = new HeadlessHost();
        Assert.True(Physics.AutoSimulation && Physics.AutoSyncTransforms);
    }

    [Fact]
    public void AMeshColliderBoundsItsWorldVerticesAndRaysHitItsTriangles()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("ramp");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = new Mesh();
        // Scaled by 2 and moved by 10, x runs from 8 to 12 and z from -2 to 2, which gives the
        // centre (10, 0, 0) and size (4, 0, 4) expected below.
        mesh.Vertices = [new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1)];
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var collider = go.AddComponent<MeshCollider>();
        collider.IsTrigger = true;
        collider.Material = new PhysicsMaterial { Bounciness = 0.5f, StaticFriction = 0.2f, DynamicFriction = 0.1f };

        Assert.Equal(new Vector3(10, 0, 0), collider.Bounds.Center);
        Assert.Equal(new Vector3(4, 0, 4), collider.Bounds.Size);
        Assert.True(collider.Raycast(new Ray(new Vector3(10, 5, 0), -Vector3.UnitY), out var hit, 100f));
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(collider.Raycast(new Ray(new Vector3(20, 5, 0), -Vector3.UnitY), out _, 100f));
        Assert.Equal((0.5f, 0.2f, 0.1f), (collider.Material.Bounciness, collider.Material.StaticFriction, collider.Material.DynamicFriction));
    }

    private sealed class Owner : Behaviour { }

    [Fact]
    public void ARoutineStartedByNameStopsByThatNameOnly()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var ended = new List<string>();
        // The loop never ends by itself, so a name enters the list only when stopping the routine
        // disposes the iterator and runs the finally block.
        IEnumerator Body(string name)
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                ended.Add(name);
            }
        }

        var timer = owner.StartRoutine("timer", Body("timer"));
        var other = owner.StartRoutine("other", Body("other"));
        // The bodies must have entered their try block before the stop; disposing an iterator that
        // never started would skip the finally.
        host.RunFrames(2);
        owner.StopRoutine("timer");
        Assert.True(timer.IsDone);
        Assert.False(other.IsDone);
        Assert.Equal(["timer"], ended);
        // Stopping a name that has already ended changes nothing: "timer" is not added a second
        // time.
        owner.StopRoutine("timer");
        owner.StopRoutine("other");
        Assert.Equal(["timer", "other"], ended);
    }
}
