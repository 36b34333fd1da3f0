/*
 * Checks how IkSolver and its IkActiveSet gather bones and joints, assign masses and run their
 * passes. Controls or joints passed to a solve determine the active set; a control phase may then
 * run, followed by settling on the joints alone. Automatic masses come from the stressed paths
 * between controls and pinned bones, with free branches weighted separately. The set keeps its
 * bones after a solve, until the next build or disposal, and clearing them changes their mass, so
 * consecutive solves on the same bones are not independent.
 */
using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

public class IkSolverTests
{
    [Fact]
    public void SolvingNoControlsMovesNothing()
    {
        (IkBone[] bones, _) = IkFixtures.Chain(3);
        // Pulls the chain apart at its joints, so a solve that reached them would have an error to
        // correct and would move something.
        bones[1].Position += new Vector3(1, 0, 0);
        Vector3[] before = [.. bones.Select(b => b.Position)];
        IkSolver solver = new();
        // Joints are found by walking from the controls, so with no controls the displaced chain
        // is never reached.
        solver.SolveControls([]);
        Assert.Equal(before, bones.Select(b => b.Position));
        Assert.Empty(solver.ActiveSet.Bones);
        Assert.Empty(solver.ActiveSet.Joints);
    }

    [Fact]
    public void WithoutControlPassesTheControlsArePreupdatedButOnlyTheJointsSettle()
    {
        (IkBone[] bones, IkPointJoint[] joints) = IkFixtures.Chain(2);
        bones[1].Position = new Vector3(1, 1, 0);
        IkPointDragControl drag = IkFixtures.Drag(bones[0], new Vector3(0, -5, 0));
        // With no control passes the drag is still preupdated, which the nonzero softness shows,
        // but only joint passes move the bones.
        IkSolver solver = new() { ControlIterations = 0 };
        solver.SolveControls([drag]);
        Assert.NotEqual(Fix64.Zero, drag.LinearMotor.Softness);
        // The joint pulled its ends together; nothing pulled toward the drag target.
        Vector3 gap = joints[0].BoneB.Position + joints[0].OffsetB - (joints[0].BoneA.Position + joints[0].OffsetA);
        Assert.True(gap.LengthSquared() < (Fix64)0.0001m);
        Assert.True(bones[0].Position.Y > (Fix64)(-1));
        // Each pass advances the permutation twice, so the seed counts settle passes alone here.
        Assert.Equal(2 * solver.SettleIterations, solver.Permutation.Seed);
    }

    [Fact]
    public void BonesBetweenTwoControlsCarryTwiceTheStressAndEndHeaviest()
    {
        (IkBone[] bones, _) = IkFixtures.Chain(5);
        // The middle bone lies on the paths of both drags and counts 2, the dragged bones count 1,
        // and the ends lead to no other control and count 0.
        IkControl[] controls = [IkFixtures.Drag(bones[1], default), IkFixtures.Drag(bones[3], default)];
        IkActiveSet set = new() { AutoMass = true, HeaviestBoneMass = 3 };
        set.FindStressedPaths(controls);
        Assert.Equal([0, 1, 2, 1, 0], bones.Select(b => b.StressCount));

        set.ComputeAutoMass(controls);
        Fix64 factor = set.FreeBoneMassFactor;
        // Before the rescale: stress counts as masses, the free ends the free factor; the lightest inverse is 1/2.
        Fix64 scale = Fix64.One / (set.HeaviestBoneMass * (Fix64.One / 2));
        // The nested divisions follow the order of the fixed-point steps, so rounding matches and
        // exact equality can be asserted.
        Fix64[] expected = [scale * (Fix64.One / factor), scale * Fix64.One, scale * (Fix64.One / 2), scale * Fix64.One, scale * (Fix64.One / factor)];
        Assert.Equal(expected, bones.Select(b => b.InverseMass));
        Assert.InRange((bones[2].Mass - 3).RawValue, -16, 16);
        // The walk uses marks and counters stored on the bones themselves. They must be back at
        // rest afterwards, or the next walk would start from stale values.
        Assert.All(bones, b => Assert.Equal(0, b.StressCount));
        Assert.All(bones, b => Assert.False(b.IsActive || b.Visited || b.InUnstressedCycle));
        Assert.Empty(set.Bones);

        // The inertia keeps the value of the mass given before the rescale.
        IkBone reference = IkFixtures.Bone(0, 0, 0);
        // Mass 2 is the middle bone's stress count, not its final mass of 3: the rescale changes
        // the inverse mass but leaves the inertia alone.
        reference.Mass = 2;
        Assert.Equal(reference.LocalInertiaTensorInverse, bones[2].LocalInertiaTensorInverse);
    }

    [Fact]
    public void AFreeBranchSharesItsParentsMassAmongItsChildren()
    {
        IkBone root = IkFixtures.Bone(0, 0, 0), b1 = IkFixtures.Bone(0, 1, 0), b2 = IkFixtures.Bone(0, 2, 0);
        IkBone c1 = IkFixtures.Bone(1, 1, 0), d1 = IkFixtures.Bone(2, 1, 0), d2 = IkFixtures.Bone(2, 2, 0);
        // The pinned root gives the drag on b2 something to pull against, so b2 and b1 form the
        // stressed path, while c1 with d1 and d2 hangs off it as a free branch.
        root.Pinned = true;
        // The joints are discarded because constructing one links it to its bones, and the build
        // finds it from there.
        _ = new IkPointJoint(root, b1, new Vector3(0, 0.5m, 0));
        _ = new IkPointJoint(b1, b2, new Vector3(0, 1.5m, 0));
        _ = new IkPointJoint(b1, c1, new Vector3(0.5m, 1, 0));
        _ = new IkPointJoint(c1, d1, new Vector3(1.5m, 1, 0));
        _ = new IkPointJoint(c1, d2, new Vector3(1.5m, 1.5m, 0));
        IkControl[] controls = [IkFixtures.Drag(b2, default)];

        IkActiveSet set = new() { AutoMass = true };
        set.BuildForControls(controls);
        Fix64 factor = set.FreeBoneMassFactor;
        // Mass is held as its inverse, so the double reciprocal repeats the rounding of reading it
        // back. c1 has mass f, the free factor, and its two children each get f × f / 2.
        Fix64 branchMass = Fix64.One / (Fix64.One / factor);
        Fix64 share = factor * branchMass / 2;
        Assert.Equal(Fix64.One, b2.InverseMass);
        Assert.Equal(Fix64.One, b1.InverseMass);
        Assert.Equal(Fix64.One / factor, c1.InverseMass);
        Assert.Equal(Fix64.One / share, d1.InverseMass);
        Assert.Equal(Fix64.One / share, d2.InverseMass);
        // The pinned root is not listed as a bone, although the joint holding it is one of the
        // five.
        Assert.Equal([b2, b1, c1, d1, d2], set.Bones);
        Assert.Equal(5, set.Joints.Count);

        // With a free factor of 0 the branch gets shares of 0: the lightest inverse mass.
        IkActiveSet weightless = new() { AutoMass = true, FreeBoneMassFactor = 0 };
        weightless.BuildForControls(controls);
        Assert.Equal((Fix64)10000000, d1.InverseMass);
        weightless.FreeBoneMassFactor = -1;
        Assert.Equal(Fix64.Zero, weightless.FreeBoneMassFactor);
    }

    [Fact]
    public void SolvingJointsSkipsDisabledJointsAndAutoMassGivesEveryBoneTheHeaviestMass()
    {
        (IkBone[] bones, IkPointJoint[] joints) = IkFixtures.Chain(4);
        // The disabled joint is the only link to the last bone, so that bone drops out of the
        // active set too.
        joints[2].Enabled = false;
        IkSolver solver = new() { SettleIterations = 3, ActiveSet = { AutoMass = true, HeaviestBoneMass = 2 } };
        solver.SolveJoints(joints);
        Assert.Equal([joints[0], joints[1]], solver.ActiveSet.Joints);
        Assert.Equal([bones[0], bones[1], bones[2]], solver.ActiveSet.Bones);
        // Solving joints alone has no controls to stress any path, so each active bone gets the
        // heaviest mass.
        Assert.All(solver.ActiveSet.Bones, b => Assert.Equal((Fix64)2, b.Mass));
        Assert.Equal(6, solver.Permutation.Seed);
    }

    [Fact]
    public void ThePermutationSeedCountsThroughBothPhasesAndStartsAgainEachSolve()
    {
        (IkBone[] bones, IkPointJoint[] joints) = IkFixtures.Chain(3);
        IkSolver solver = new();
        solver.SolveControls([IkFixtures.Drag(bones[2], new Vector3(1, 2, 0))]);
        // Two advances for each of the 50 + 70 default passes give 240.
        Assert.Equal((50 + 70) * 2, solver.Permutation.Seed);
        solver.SettleIterations = 1;
        // One settle pass ends at 2 and not 242, so the count restarts with each solve.
        solver.SolveJoints(joints);
        Assert.Equal(2, solver.Permutation.Seed);
        // Impulses are cleared at the end of each phase.
        Assert.All(joints, j => Assert.Equal(default, j.AccumulatedImpulse));
    }

    [Fact]
    public void AControlOnAPinnedBoneFailsInTheFirstPassAndLeavesTheImpulses()
    {
        (IkBone[] bones, IkPointJoint[] joints) = IkFixtures.Chain(2);
        bones[0].Pinned = true;
        // This impulse is a marker: a completed phase would clear it, so finding it intact shows
        // that the solve stopped before then.
        joints[0].AccumulatedImpulse = new Vector3(1, 0, 0);
        Vector3[] before = [.. bones.Select(b => b.Position)];
        IkSolver solver = new();
        IkPointDragControl drag = IkFixtures.Drag(bones[0], new Vector3(3, 0, 0));
        Assert.Throws<InvalidOperationException>(() => solver.SolveControls([drag]));
        Assert.Equal(new Vector3(1, 0, 0), joints[0].AccumulatedImpulse);
        Assert.Equal(before, bones.Select(b => b.Position));
        // Preupdating comes before the failing pass, so the drag has changed although no bone
        // moved. The active set also stays filled.
        Assert.NotEqual(Fix64.Zero, drag.LinearMotor.Softness);
        Assert.Equal([bones[0], bones[1]], solver.ActiveSet.Bones);
    }

    [Fact]
    public void StepDurationAndHeaviestMassAtOrBelowZeroAreRefused()
    {
        IkSolver solver = new() { StepDuration = 2 };
        // These setters throw and keep the old value, unlike FreeBoneMassFactor, which is raised
        // to 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => solver.StepDuration = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => solver.StepDuration = -1);
        Assert.Equal((Fix64)2, solver.StepDuration);
        IkActiveSet set = new() { HeaviestBoneMass = 5 };
        Assert.Throws<ArgumentOutOfRangeException>(() => set.HeaviestBoneMass = Fix64.Zero);
        Assert.Equal((Fix64)5, set.HeaviestBoneMass);
    }

    [Fact]
    public void ScalingForceByMassRewritesEveryControlsForceEachSolve()
    {
        IkBone bone = IkFixtures.Bone(0, 0, 0);
        IkPointDragControl drag = IkFixtures.Drag(bone, new Vector3(1, 0, 0));
        drag.MaximumForce = 100;
        // The fixture bone has mass 1, so the force becomes 3 × 1 and the caller's 100 is
        // overwritten.
        IkSolver solver = new() { ScaleControlForceByMass = true, ControlForcePerMass = 3, ControlIterations = 1, SettleIterations = 0 };
        solver.SolveControls([drag]);
        Assert.Equal((Fix64)3, drag.MaximumForce);

        // The next build clears the bones of the last solve to mass 0.01 first.
        drag.MaximumForce = 100;
        solver.SolveControls([drag]);
        // Mass 0.01 now gives a force of about 0.03. The double reciprocal repeats the rounding of
        // a mass stored as its inverse.
        Assert.Equal((Fix64.One / (Fix64.One / (Fix64)0.01m)) * 3, drag.MaximumForce);
    }

    [Fact]
    public void ClearingAndDisposingReleaseTheBonesWithTheClearedMass()
    {
        (IkBone[] bones, IkPointJoint[] joints) = IkFixtures.Chain(2);
        // Mass 7 differs from the cleared mass of 0.01, so the two states can be told apart.
        // Without automatic mass it survives the solve and is lost only on disposal.
        bones[1].Mass = 7;
        IkSolver solver = new() { SettleIterations = 1 };
        solver.SolveJoints(joints);
        Assert.True(bones[1].IsActive);
        Assert.Equal(Fix64.One / (Fix64)7, bones[1].InverseMass);
        solver.Dispose();
        Assert.False(bones[1].IsActive);
        Assert.Equal(Fix64.One / (Fix64)0.01m, bones[1].InverseMass);
        Assert.Empty(solver.ActiveSet.Bones);
        Assert.Throws<ArgumentNullException>(() => solver.ActiveSet = null!);
    }

    [Fact]
    public void ADraggedChainReachesTowardTheTargetWhileItsJointsHold()
    {
        (IkBone[] bones, IkPointJoint[] joints) = IkFixtures.Chain(4);
        bones[0].Pinned = true;
        // The target is about 2.24 from the pinned base, within reach of a chain 3 long, so the
        // drag and the joints can agree.
        Vector3 target = new(2, 1, 0);
        IkPointDragControl drag = IkFixtures.Drag(bones[3], target);
        new IkSolver().SolveControls([drag]);
        // The end starts at (0, 3, 0), about 2.83 from the target. The test asks for progress, not
        // arrival.
        Assert.True(Vector3.Distance(bones[3].Position, target) < Vector3.Distance(new Vector3(0, 3, 0), target));
        Assert.Equal(default, bones[0].Position);
        foreach (IkPointJoint joint in joints)
        {
            Vector3 gap = joint.BoneB.Position + joint.OffsetB - (joint.BoneA.Position + joint.OffsetA);
            // A squared gap below 0.01 lets joint ends lie up to 0.1 apart.
            Assert.True(gap.LengthSquared() < (Fix64)0.01m);
        }
    }
}
