using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional;

/// <summary>The bodies and spaces the optional modules' tests are built on.</summary>
public static class OptionalFixtures
{
    /// <summary>The step of every traced scene, 0.016 s.</summary>
    public static readonly Fix64 Step = 0.016m;

    /// <summary>(0, −10, 0).</summary>
    public static readonly Vector3 Gravity = new(Fix64.Zero, -10, Fix64.Zero);

    /// <summary>The static body a constraint acts against when one side is missing.</summary>
    public static Entity World => TwoBodyConstraint.WorldEntity;

    /// <summary>A space stepping <see cref="Step"/> with the given gravity (none by default).</summary>
    public static Space CreateSpace(Vector3 gravity = default)
    {
        var space = new Space();
        space.ForceUpdater.Gravity = gravity;
        space.StepSettings.StepDuration = Step;
        return space;
    }

    /// <summary>A dynamic box of edge <paramref name="size"/> (1 by default) and mass <paramref name="mass"/> (1 by default).</summary>
    public static Entity DynamicBox(Vector3 position = default, Fix64? mass = null, Fix64? size = null)
    {
        Fix64 edge = size ?? Fix64.One;
        var body = new Entity(new BoxShape(edge, edge, edge), mass ?? Fix64.One) { Position = position };
        return body;
    }

    /// <summary>A kinematic box of edge 1.</summary>
    public static Entity KinematicBox(Vector3 position = default) => new(new BoxShape(Fix64.One, Fix64.One, Fix64.One)) { Position = position };

    /// <summary>A dynamic box at <paramref name="position"/> and the world body.</summary>
    public static (Entity Box, Entity World) BoxAndWorld(Vector3 position = default) => (DynamicBox(position), World);

    /// <summary>Two dynamic boxes, at the origin and at <paramref name="offsetB"/> ((2, 0, 0) by default).</summary>
    public static (Entity A, Entity B) TwoBoxes(Vector3? offsetB = null) =>
        (DynamicBox(), DynamicBox(offsetB ?? new Vector3(2, Fix64.Zero, Fix64.Zero)));

    /// <summary>
    /// Steps <paramref name="space"/> <paramref name="steps"/> times and writes the raw state of every named body
    /// after each step, then any extra records <paramref name="extra"/> adds.
    /// </summary>
    public static string Trace(Space space, int steps, IReadOnlyList<(string Name, Entity Body)> bodies, Action<RawStateWriter>? extra = null)
    {
        var writer = new RawStateWriter();
        for (int step = 0; step < steps; step++)
        {
            space.Update();
            writer.Step(step);
            foreach ((string name, Entity body) in bodies)
                writer.Body(name, body);
            extra?.Invoke(writer);
        }
        return writer.ToString();
    }
}
