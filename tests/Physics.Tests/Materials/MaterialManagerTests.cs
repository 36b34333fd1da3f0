/*
 * Tests how two materials become the friction and bounciness of a contact, from MaterialManager up
 * to the pairs in a space. Without a registered blender the coefficients are multiplied; a blender
 * in MaterialInteractions replaces that for its pair of materials, in either order. The later
 * tests follow a material's change notification and the constraint's handling of null materials.
 * Tests that change the manager's static state save it first and restore it in a finally block, so
 * a failed assertion cannot affect later tests.
 */
using Physics.Tests.CollisionTests;
using Physics.Tests.Dynamics;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Materials;

/// <summary>The manager's defaults and blender table are process-wide, so these tests run apart.</summary>
[Collection(CollisionToleranceCollection.Name)]
public class MaterialManagerTests
{
    [Fact]
    public void DefaultMaterialsBlendByTheUncheckedProduct()
    {
        var a = new Material();
        var b = new Material();
        Assert.Equal(((Fix64)0.8m, Fix64.One, Fix64.Zero), (a.KineticFriction, a.StaticFriction, a.Bounciness));
        // 0.8 × 2^32 is 3435973836.8, and the fraction is cut off.
        Assert.Equal(3435973836L, a.KineticFriction.RawValue);

        MaterialManager.GetInteractionProperties(a, b, out InteractionProperties blended);
        // The exact 0.64 would be raw 2748779069. The product is one lower because both factors
        // were already cut: 3435973836² / 2^32 is about 2748779068.16.
        Assert.Equal(2748779068L, blended.KineticFriction.RawValue);
        // The raw product, about 1.18 × 10^19, does not fit in a long, so the check multiplies in
        // 128 bits before shifting.
        Assert.Equal(unchecked((long)(((System.Int128)3435973836L * 3435973836L) >> 32)), blended.KineticFriction.RawValue);
        Assert.Equal((Fix64.One, Fix64.Zero), (blended.StaticFriction, blended.Bounciness));

        // The product wraps instead of saturating.
        var big = new Material(Fix64.FromRaw(1L << 62), 0, 0);
        // Raw 2^62 squared is 2^124, and shifting right by 32 gives 2^92. Its low 64 bits are all
        // zero, so the stored result is 0.
        MaterialManager.GetInteractionProperties(big, big, out blended);
        Assert.Equal(Fix64.Zero, blended.StaticFriction);
    }

    [Fact]
    public void TheThreeValueConstructorTakesStaticFrictionFirst()
    {
        var material = new Material(2, 3, 4);
        // Three different values make a swap of the two frictions visible.
        Assert.Equal(((Fix64)2, (Fix64)3, (Fix64)4), (material.StaticFriction, material.KineticFriction, material.Bounciness));
    }

    [Fact]
    public void ARegisteredBlenderServesBothOrdersAndGetsTheCallersOrder()
    {
        var a = new Material(1, 1, 0);
        var b = new Material(2, 2, 0);
        var seen = new List<(Material, Material)>();
        // The table is swapped out as a whole, so keeping this reference is enough to restore it.
        Dictionary<MaterialPair, MaterialBlender> saved = MaterialManager.MaterialInteractions;
        try
        {
            MaterialManager.MaterialInteractions = new()
            {
                [new MaterialPair(a, b)] = (Material x, Material y, out InteractionProperties p) =>
                {
                    seen.Add((x, y));
                    p = new InteractionProperties { KineticFriction = 7, StaticFriction = 8, Bounciness = 9 };
                },
            };
            // The key was registered as (a, b), but this call asks for (b, a) and must still find
            // the blender.
            MaterialManager.GetInteractionProperties(b, a, out InteractionProperties reversed);
            MaterialManager.GetInteractionProperties(a, b, out InteractionProperties forward);
            MaterialManager.GetInteractionProperties(a, a, out InteractionProperties unregistered);

            // The blender sees the materials in the order of the call, not of the key. Two entries
            // also show that the (a, a) call did not reach it.
            Assert.Equal([(b, a), (a, b)], seen);
            Assert.Equal((Fix64)9, reversed.Bounciness);
            Assert.Equal((Fix64)7, forward.KineticFriction);
            // The pair (a, a) has no entry, so it falls back to the product 1 × 1 rather than the
            // blender's 7.
            Assert.Equal(Fix64.One, unregistered.KineticFriction);
            Assert.Equal(new MaterialPair(a, b), new MaterialPair(b, a));
            // Equal keys must have equal hashes, or the dictionary would miss the swapped pair.
            Assert.Equal(new MaterialPair(a, b).GetHashCode(), new MaterialPair(b, a).GetHashCode());
            Assert.NotEqual(new MaterialPair(a, b), new MaterialPair(a, a));
        }
        finally
        {
            MaterialManager.MaterialInteractions = saved;
        }
    }

    [Fact]
    public void ChangedDefaultsReachOnlyMaterialsBuiltAfterwards()
    {
        Fix64 saved = MaterialManager.DefaultKineticFriction;
        // Built before the default changes, it keeps 0.8: the default is read at construction and
        // not looked up later.
        var before = new Material();
        try
        {
            MaterialManager.DefaultKineticFriction = 0.5m;
            var after = new Material();
            Assert.Equal((Fix64)0.5m, after.KineticFriction);
            Assert.Equal((Fix64)0.8m, before.KineticFriction);
        }
        finally
        {
            MaterialManager.DefaultKineticFriction = saved;
        }
    }

    [Fact]
    public void ASetterGivenTheCurrentValueStillNotifies()
    {
        var material = new Material();
        int changes = 0;
        material.AddChanged(_ => changes++);
        // Each setter writes back the value already there, and the three calls must give three
        // notifications. Listeners therefore cannot take a notification as proof of a new value.
        material.SetKineticFriction(material.KineticFriction);
        material.SetStaticFriction(material.StaticFriction);
        material.SetBounciness(material.Bounciness);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void MissingMaterialsGiveTheOthersCoefficientsOrZeros()
    {
        var constraint = new ConvexContactConstraint(new Events.TestPair());
        var only = new Material(2, 3, 0.5m);
        constraint.BlendMaterials(null, only);
        // With one material missing, the other's values are taken as they are. The constructor's
        // order is static then kinetic, so kinetic is 3 and static is 2.
        Assert.Equal(((Fix64)3, (Fix64)2, (Fix64)0.5m), (constraint.Interaction.KineticFriction, constraint.Interaction.StaticFriction, constraint.Interaction.Bounciness));
        constraint.BlendMaterials(only, null);
        Assert.Equal((Fix64)3, constraint.Interaction.KineticFriction);
        constraint.BlendMaterials(null, null);
        // The preceding blend left kinetic friction at 3, so this also shows that two nulls
        // overwrite the old result with zeros.
        Assert.Equal(default, constraint.Interaction);
        constraint.BlendMaterials(only, only);
        // The same material on both sides is multiplied with itself: 3 × 3 = 9.
        Assert.Equal((Fix64)9, constraint.Interaction.KineticFriction);
    }

    [Fact]
    public void ABodysMaterialChangeRefreshesEveryPairOfItsCollidable()
    {
        Space space = FreeFlightScene.CreateSpace();
        // Radius 0.5 at a spacing of 0.9 makes each neighbour overlap the middle sphere by 0.1.
        // The outer two are 1.8 apart and do not touch, which leaves two pairs, both with the
        // middle one.
        var middle = new SphereEntity(new Vector3(0, 0, 0), 0.5m, 1);
        var left = new SphereEntity(new Vector3(-0.9m, 0, 0), 0.5m, 1);
        var right = new SphereEntity(new Vector3(0.9m, 0, 0), 0.5m, 1);
        space.Add(middle);
        space.Add(left);
        space.Add(right);
        // The pairs come into being during the update, so the materials can be changed only after
        // it.
        space.Update();
        Assert.Equal(2, middle.CollisionInformation!.Pairs.Count);

        // No update follows these changes, so the constraints can get their new values only
        // through the materials' notifications.
        middle.Material!.SetBounciness(1);
        left.Material!.SetBounciness(0.5m);
        foreach (CollidablePairHandler pair in middle.CollisionInformation.Pairs)
        {
            var constraint = ((StandardPairHandler)pair).Constraint;
            // The left sphere may be on either side of its pair, so both are compared. Its pair
            // blends to 1 × 0.5 = 0.5, the right one to 1 × 0 = 0.
            Fix64 expected = pair.CollidableA == left.CollisionInformation || pair.CollidableB == left.CollisionInformation ? 0.5m : 0;
            Assert.Equal(expected, constraint.Interaction.Bounciness);
        }
    }
}
