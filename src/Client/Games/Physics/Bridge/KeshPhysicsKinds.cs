/*
 * Turns an object's box, sphere or mesh collider into the matching shape for the mini games'
 * fixed-point space. Each class splits the work in two: ReadCollider copies the collider's values
 * into fields, and CreateBody builds the shape from those fields, so the read has to run first for
 * the collider to count. The box and the sphere hand their shape on as Body. The mesh keeps a
 * StaticMesh of its own instead, and therefore also overrides how it enters and leaves the space.
 */
using Engine;
using Engine.Rendering;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;
using Scripting.Binding;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>A box body from the object's box collider: its size times the local scale, at the world position plus the collider's centre.</summary>
[ScriptClass]
public sealed class KeshPhysicsBoxEntity : KeshPhysicsBaseEntity
{
    public Vector3 BoxSize = Vector3.One;

    protected override void ReadCollider()
    {
        var collider = GetComponent<BoxCollider>();
        // Without a collider the fields keep their values, a unit cube by default, and CreateBody
        // still builds a box from them.
        if (collider is null)
            return;
        IsTrigger = collider.IsTrigger;
        var scale = Transform.LocalScale;
        BoxSize = new Vector3(collider.Size.X * scale.X, collider.Size.Y * scale.Y, collider.Size.Z * scale.Z);
        ColliderOffset = collider.Center;
        SurfaceMaterial = collider.Material;
    }

    protected override void CreateBody()
    {
        // The centre's offset is added unrotated.
        var p = FloatMathConverter.ToFixedVector3(Transform.Position + ColliderOffset);
        // The cast to decimal rounds a float to about seven significant digits, so 0.1f enters as
        // exactly 0.1; it throws on NaN and infinity.
        Fix64 width = (decimal)BoxSize.X, height = (decimal)BoxSize.Y, length = (decimal)BoxSize.Z;
        Body = isStatic ? new BoxEntity(p, width, height, length) : new BoxEntity(p, width, height, length, (decimal)mass);
        Body.Orientation = FloatMathConverter.ToFixedQuaternion(Transform.Rotation);
        Body.SceneObject = Link;
    }
}

/// <summary>A sphere body from the object's sphere collider: its radius times the largest local-scale component, at the collider's centre.</summary>
[ScriptClass]
public sealed class KeshPhysicsSphereEntity : KeshPhysicsBaseEntity
{
    public float ColliderRadius = 1f;
    public float ScaledRadius = 1f;

    protected override void ReadCollider()
    {
        var collider = GetComponent<SphereCollider>();
        if (collider is null)
            return;
        IsTrigger = collider.IsTrigger;
        ColliderRadius = collider.Radius;
        var scale = Transform.LocalScale;
        // A sphere has one radius, so an uneven scale takes its largest component: radius 0.5 at
        // scale (1, 3, 2) gives 1.5.
        ScaledRadius = collider.Radius * Math.Max(scale.X, Math.Max(scale.Y, scale.Z));
        ColliderOffset = collider.Center;
        SurfaceMaterial = collider.Material;
    }

    protected override void CreateBody()
    {
        // Unlike the box's offset, this one goes through the whole transform, so the object's
        // rotation and scale move the centre too.
        var p = FloatMathConverter.ToFixedVector3(Transform.TransformPoint(ColliderOffset));
        Fix64 radius = ScaledRadius;
        Body = isStatic ? new SphereEntity(p, radius) : new SphereEntity(p, radius, mass);
        Body.SceneObject = Link;
    }
}

/// <summary>A static triangle mesh from the object's mesh filter, in world coordinates; it has no body.</summary>
[ScriptClass]
public sealed class KeshPhysicsMeshEntity : KeshPhysicsBaseEntity
{
    private StaticMesh? staticMesh;

    public MeshCollider? MeshCollider { get; private set; }

    public MeshFilter? MeshFilter { get; private set; }

    public StaticMesh? GetStaticMesh() => staticMesh;

    protected override void ReadCollider()
    {
        MeshCollider = GetComponent<MeshCollider>();
        MeshFilter = GetComponent<MeshFilter>();
        if (MeshCollider is null)
            return;
        IsTrigger = MeshCollider.IsTrigger;
        ColliderOffset = MeshCollider.Bounds.Center;
        SurfaceMaterial = MeshCollider.Material;
    }

    protected override void CreateBody()
    {
        // With no living mesh staticMesh stays null, which both AddToWorld and BeforeRemoval check
        // for.
        if (MeshFilter?.Mesh is not { IsAlive: true } mesh)
            return;
        var toWorld = Transform.LocalToWorld;
        var source = mesh.Vertices;
        var vertices = new FixedVector3[source.Length];
        // Position, rotation and scale are baked into the vertices here, so moving the object
        // afterwards does not move the static mesh until CreateBody runs again.
        for (int i = 0; i < source.Length; i++)
            vertices[i] = FloatMathConverter.ToFixedVector3(Vector3.Transform(source[i], toWorld));
        staticMesh = new StaticMesh(vertices, mesh.GetTriangles(0));
        staticMesh.CollisionRules.SetPersonal(CollisionRule.Defer);
    }

    protected override void AddToWorld()
    {
        if (staticMesh is null)
            return;
        if (SurfaceMaterial is { } surface && staticMesh.Material is { } material)
        {
            material.SetBounciness(surface.Bounciness);
            material.SetStaticFriction(surface.StaticFriction);
            material.SetKineticFriction(surface.DynamicFriction);
        }
        MiniGamePhysicsWorld.Instance.GetSpace().Add(staticMesh);
    }

    protected override void BeforeRemoval()
    {
        // This covers a mesh that was never built as well as one that is not in a space now.
        if (staticMesh?.Space is not null)
            MiniGamePhysicsWorld.Instance.GetSpace().Remove(staticMesh);
    }
}
