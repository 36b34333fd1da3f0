using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>
/// Splits compound bodies, removes children from them and builds compounds from part of a shape, recomputing the
/// mass, inertia, pose and velocities of the bodies concerned. For the main thread, between time steps.
/// </summary>
public static class CompoundHelper
{
    /// <summary>Moves the children <paramref name="splitPredicate"/> accepts into a new body; false (and no body) when it accepts none.</summary>
    public static bool SplitCompound(Func<CompoundChild, bool> splitPredicate, TypedEntity<CompoundCollidable> a, out TypedEntity<CompoundCollidable>? b) =>
        SplitCompound(splitPredicate, a, out b, out _, out _);

    public static bool SplitCompound(Func<CompoundChild, bool> splitPredicate, TypedEntity<CompoundCollidable> a, out TypedEntity<CompoundCollidable>? b,
        out ShapeDistributionInformation distributionInfoA, out ShapeDistributionInformation distributionInfoB)
    {
        var collidableB = new CompoundCollidable { Shape = a.CollisionInformation!.Shape };
        b = new TypedEntity<CompoundCollidable>();
        if (!SplitCompound(splitPredicate, a, b, collidableB, out distributionInfoA, out distributionInfoB))
        {
            b = null;
            return false;
        }
        return true;
    }

    /// <summary>Moves the children <paramref name="splitPredicate"/> accepts into the existing body <paramref name="b"/>.</summary>
    public static bool SplitCompound(Func<CompoundChild, bool> splitPredicate, TypedEntity<CompoundCollidable> a, TypedEntity<CompoundCollidable> b) =>
        SplitCompound(splitPredicate, a, b, out _, out _);

    public static bool SplitCompound(Func<CompoundChild, bool> splitPredicate, TypedEntity<CompoundCollidable> a, TypedEntity<CompoundCollidable> b,
        out ShapeDistributionInformation distributionInfoA, out ShapeDistributionInformation distributionInfoB) =>
        SplitCompound(splitPredicate, a, b, b.CollisionInformation!, out distributionInfoA, out distributionInfoB);

    private static bool SplitCompound(Func<CompoundChild, bool> splitPredicate, TypedEntity<CompoundCollidable> a, TypedEntity<CompoundCollidable> b,
        CompoundCollidable collidableB, out ShapeDistributionInformation distributionInfoA, out ShapeDistributionInformation distributionInfoB)
    {
        Fix64 mass = a.Mass;
        CompoundCollidable collidableA = a.CollisionInformation!;
        if (!SplitChildren(splitPredicate, collidableA, collidableB, out distributionInfoA, out distributionInfoB, out Fix64 weightA, out Fix64 weightB))
            return false;
        if (collidableA.children.Count > 0)
        {
            Fix64 massA = mass * (weightA / (weightB + weightA));
            a.Initialize(collidableA, massA, distributionInfoA.VolumeDistribution * (massA * InertiaToolbox.InertiaTensorScale));
        }
        if (collidableB.children.Count > 0)
        {
            Fix64 massB = mass * (weightB / (weightB + weightA));
            b.Initialize(collidableB, massB, distributionInfoB.VolumeDistribution * (massB * InertiaToolbox.InertiaTensorScale));
        }
        UpdateSplitBodies(a, b, distributionInfoA, distributionInfoB, weightA, weightB);
        return true;
    }

    /// <summary>
    /// Moves the children of <paramref name="a"/> that <paramref name="splitPredicate"/> accepts, last first, to
    /// <paramref name="b"/>, and computes both compounds' centres, volumes and distributions from their entries.
    /// False, with all-zero records, when nothing moved.
    /// </summary>
    public static bool SplitChildren(Func<CompoundChild, bool> splitPredicate, CompoundCollidable a, CompoundCollidable b,
        out ShapeDistributionInformation distributionInfoA, out ShapeDistributionInformation distributionInfoB, out Fix64 weightA, out Fix64 weightB)
    {
        distributionInfoA = default;
        distributionInfoB = default;
        weightA = Fix64.Zero;
        weightB = Fix64.Zero;
        bool moved = false;
        PackedList<CompoundChild> childrenA = a.children;
        for (int i = childrenA.Count - 1; i >= 0; i--)
        {
            CompoundChild child = childrenA.Elements[i];
            if (!splitPredicate(child))
                continue;
            childrenA.FastRemoveAt(i);
            b.children.Add(child);
            child.CollisionInformation.Events.SetParent(b.Events);
            moved = true;
        }
        if (!moved)
            return false;
        Summarize(a.children, out distributionInfoA, out weightA);
        Summarize(b.children, out distributionInfoB, out weightB);
        a.RebuildHierarchy();
        b.RebuildHierarchy();
        return true;
    }

    // Centre, volume and distribution of a child list from the children's entries, each child's collidable shifted so
    // that it sits in its place about the new centre.
    private static void Summarize(PackedList<CompoundChild> children, out ShapeDistributionInformation info, out Fix64 weight)
    {
        info = default;
        weight = Fix64.Zero;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            CompoundShapeEntry entry = children.Elements[i].Entry;
            info.Center += entry.LocalTransform.Position * entry.Weight;
            info.Volume += entry.Shape.Volume;
            weight += entry.Weight;
        }
        if (weight > Fix64.Zero)
            info.Center /= weight;
        info.VolumeDistribution = PlaceAbout(children, info.Center, null, weight);
    }

    /// <summary>
    /// Shifts each child's collidable (last first) so that it sits in its place about <paramref name="center"/>, and
    /// sums the children's distributions about it (their shapes' own, or the caller's records by entry index), divided
    /// by <paramref name="weight"/>.
    /// </summary>
    private static Matrix3x3 PlaceAbout(PackedList<CompoundChild> children, in Vector3 center, IList<ShapeDistributionInformation>? records, Fix64 weight)
    {
        Matrix3x3 distribution = default;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            CompoundChild child = children.Elements[i];
            CompoundShapeEntry entry = child.Entry;
            Quaternion.Conjugate(entry.LocalTransform.Orientation, out Quaternion conjugate);
            Quaternion.Transform(-center, conjugate, out Vector3 offset);
            child.CollisionInformation.LocalPosition = offset;
            Matrix3x3 own = records is null ? entry.Shape.VolumeDistribution : records[child.IndexInCompound].VolumeDistribution;
            CompoundShape.TransformContribution(entry.LocalTransform, center, own, entry.Weight, out Matrix3x3 contribution);
            Matrix3x3.Add(distribution, contribution, out distribution);
        }
        return distribution * (Fix64.One / weight);
    }

    /// <summary>
    /// Places the two halves of a split body where their parts stood, turned as the body was, each moving with the
    /// body's velocity at its new centre. Every setter wakes its body.
    /// </summary>
    public static void UpdateSplitBodies(Entity a, Entity b, in ShapeDistributionInformation distributionInfoA, in ShapeDistributionInformation distributionInfoB,
        Fix64 weightA, Fix64 weightB)
    {
        Vector3 center = (distributionInfoA.Center * weightA + distributionInfoB.Center * weightB) / (weightA + weightB);
        Vector3 offsetA = distributionInfoA.Center - center, offsetB = distributionInfoB.Center - center;
        Vector3 position = a.Position;
        Quaternion orientation = a.Orientation;
        b.SetOrientation(orientation);
        Quaternion.Transform(offsetA, orientation, out Vector3 worldOffsetA);
        Quaternion.Transform(offsetB, orientation, out Vector3 worldOffsetB);
        a.SetPosition(position + worldOffsetA);
        b.SetPosition(position + worldOffsetB);
        Vector3 linear = a.LinearVelocity, angular = a.AngularVelocity;
        a.SetAngularVelocity(angular);
        b.SetAngularVelocity(angular);
        a.SetLinearVelocity(linear + Vector3.Cross(angular, worldOffsetA));
        b.SetLinearVelocity(linear + Vector3.Cross(angular, worldOffsetB));
    }

    /// <summary>Removes the children <paramref name="removalPredicate"/> accepts from the body; see the compound form.</summary>
    public static bool RemoveChildren(TypedEntity<CompoundCollidable> compound, Func<CompoundChild, bool> removalPredicate,
        IList<ShapeDistributionInformation> childContributions) =>
        RemoveChildren(compound, removalPredicate, childContributions, out _);

    /// <summary>
    /// Removes the children the filter accepts; a body that keeps children gets the remaining share of its mass, the
    /// remainder's inertia, and the pose and velocity of the remainder's centre. A body left without children is not
    /// changed; the answer is still true.
    /// </summary>
    public static bool RemoveChildren(TypedEntity<CompoundCollidable> compound, Func<CompoundChild, bool> removalPredicate,
        IList<ShapeDistributionInformation> childContributions, out ShapeDistributionInformation distributionInfo)
    {
        CompoundCollidable collidable = compound.CollisionInformation!;
        Fix64 mass = compound.Mass;
        if (!RemoveChildren(collidable, removalPredicate, childContributions, out distributionInfo, out Fix64 weight, out Fix64 removedWeight, out Vector3 removedCenter))
            return false;
        if (collidable.children.Count > 0)
        {
            Fix64 remainingMass = mass * (weight / (removedWeight + weight));
            compound.Initialize(collidable, remainingMass, distributionInfo.VolumeDistribution * (remainingMass * InertiaToolbox.InertiaTensorScale));
            UpdateAfterRemoval(compound, distributionInfo, weight, removedWeight, removedCenter);
        }
        return true;
    }

    /// <summary>
    /// Removes the children the filter accepts (last first) and computes the remainder from the per-child records,
    /// indexed by <see cref="CompoundChild.IndexInCompound"/>. False, with an all-zero record, when nothing was
    /// removed; when every child goes, the remainder record stays all zero.
    /// </summary>
    public static bool RemoveChildren(CompoundCollidable compound, Func<CompoundChild, bool> removalPredicate, IList<ShapeDistributionInformation> childContributions,
        out ShapeDistributionInformation distributionInfo, out Fix64 weight, out Fix64 removedWeight, out Vector3 removedCenter)
    {
        distributionInfo = default;
        weight = Fix64.Zero;
        removedWeight = Fix64.Zero;
        removedCenter = default;
        bool removed = false;
        PackedList<CompoundChild> children = compound.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            CompoundChild child = children.Elements[i];
            if (!removalPredicate(child))
                continue;
            CompoundShapeEntry entry = child.Entry;
            removedWeight += entry.Weight;
            removedCenter += entry.LocalTransform.Position * entry.Weight;
            child.CollisionInformation.Events.SetParent(null);
            children.FastRemoveAt(i);
            removed = true;
        }
        if (!removed)
            return false;
        if (removedWeight > Fix64.Zero)
            removedCenter /= removedWeight;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            CompoundChild child = children.Elements[i];
            CompoundShapeEntry entry = child.Entry;
            ShapeDistributionInformation record = childContributions[child.IndexInCompound];
            distributionInfo.Center += (record.Center + entry.LocalTransform.Position) * entry.Weight;
            distributionInfo.Volume += record.Volume;
            weight += entry.Weight;
        }
        // With every child gone there is nothing to divide: the remainder stays all zero.
        if (weight > Fix64.Zero)
        {
            distributionInfo.Center /= weight;
            distributionInfo.VolumeDistribution = PlaceAbout(children, distributionInfo.Center, childContributions, weight);
        }
        compound.RebuildHierarchy();
        return true;
    }

    /// <summary>Moves the body to the remainder's centre and gives it the velocity of the old body there.</summary>
    public static void UpdateAfterRemoval(Entity compound, in ShapeDistributionInformation distributionInfo, Fix64 weight, Fix64 removedWeight, in Vector3 removedCenter)
    {
        Vector3 center = (distributionInfo.Center * weight + removedCenter * removedWeight) / (weight + removedWeight);
        Quaternion.Transform(distributionInfo.Center - center, compound.Orientation, out Vector3 offset);
        compound.SetPosition(compound.Position + offset);
        Vector3 angular = compound.AngularVelocity;
        compound.SetAngularVelocity(angular);
        compound.SetLinearVelocity(compound.LinearVelocity + Vector3.Cross(angular, offset));
    }

    /// <summary>
    /// A compound collidable over the entries of <paramref name="shape"/> at <paramref name="childIndices"/>, its own
    /// offset putting their weighted centre at its origin. Its children's events reach its manager.
    /// </summary>
    /// <exception cref="ArgumentException">The index list is empty or the entries weigh nothing in total.</exception>
    public static CompoundCollidable CreatePartialCompound(CompoundShape shape, IList<int> childIndices)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(childIndices);
        if (childIndices.Count == 0)
            throw new ArgumentException("A partial compound needs at least one child index.", nameof(childIndices));
        var compound = new CompoundCollidable();
        Vector3 center = default;
        Fix64 weight = Fix64.Zero;
        for (int i = 0; i < childIndices.Count; i++)
        {
            int index = childIndices[i];
            CompoundShapeEntry entry = shape.Shapes[index];
            EntityCollidable collidable = entry.Shape.CreateCollidable();
            collidable.Events.SetParent(compound.Events);
            compound.children.Add(new CompoundChild(shape, collidable, index));
            center += entry.LocalTransform.Position * entry.Weight;
            weight += entry.Weight;
        }
        if (!(weight > Fix64.Zero))
            throw new ArgumentException("The chosen entries must weigh more than zero in total.", nameof(childIndices));
        compound.LocalPosition = -(center / weight);
        compound.RebuildHierarchy();
        compound.Shape = shape;
        return compound;
    }
}
