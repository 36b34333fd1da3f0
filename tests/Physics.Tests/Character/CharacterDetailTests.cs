/*
 * Checks single behaviours of the cylinder character by stepping a small space and then reading
 * the state that the character's parts expose. Most tests start from InSpace; those that need a
 * doubled floor or a moving platform build the scene themselves. Pairs, bounding boxes and support
 * data come from an update, so each test steps the space before it reads or drives a part
 * directly.
 */
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.Character;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Character;

/// <summary>Finer behaviours of the cylinder character and its companions. They step spaces, so they run apart.</summary>
[Collection(CollisionToleranceCollection.Name)]
public class CharacterDetailTests
{
    private static (Space Space, CylinderCharacterController Character) InSpace(Vector3 position, bool floor = true)
    {
        Space space = CharacterQueryTests.CreateSpace();
        if (floor)
            CharacterQueryTests.Floor(space);
        var character = new CylinderCharacterController(position);
        space.Add(character);
        return (space, character);
    }

    [Fact]
    public void NewPairsOfACharacterHaveNoFrictionOrBounce()
    {
        var (space, character) = InSpace(new Vector3(0, 0.86m, 0));
        for (int i = 0; i < 10; i++)
            space.Update();
        // The floor is the only other object in the space, so a second pair would itself be a
        // failure.
        var pair = (StandardPairHandler)Assert.Single(character.Body.CollisionInformation!.Pairs);
        Assert.True(pair.ContactCount > 0, "no contact");
        var interaction = pair.Constraint.Interaction;
        Assert.Equal((Fix64.Zero, Fix64.Zero, Fix64.Zero), (interaction.KineticFriction, interaction.StaticFriction, interaction.Bounciness));
    }

    [Fact]
    public void TheBoundingBoxReachesOneStepDownAndUpAndTheMarginSideways()
    {
        var (space, character) = InSpace(new Vector3(0, 10, 0), floor: false);
        space.Update();
        BoundingBox box = character.Body.CollisionInformation!.BoundingBox;
        Fix64 y = character.Body.Position.Y;
        // The half height is 0.85 and the step 1. The lower limit is 0.01 looser because the
        // falling body can end the step slightly below the position its box was built from.
        Assert.InRange((decimal)(y - box.Min.Y), 0.84m + 1, 0.85m + 1.3m);
        Assert.InRange((decimal)(box.Max.Y - y), 0.85m + 1, 0.85m + 1.3m);
        Assert.InRange((decimal)(box.Max.X - character.Body.Position.X), 0.6m + 0.1m, 0.6m + 0.3m);
    }

    [Fact]
    public void CrouchingInTheAirKeepsTheCentreAndStandingUpGrowsAboutIt()
    {
        var (space, character) = InSpace(new Vector3(0, 30, 0), floor: false);
        space.Update();
        Fix64 y = character.Body.Position.Y;
        character.StanceManager.DesiredStance = Stance.Crouching;
        // UpdateStance returns true when the stance changed and hands the new centre back through
        // its out parameter. Without support the centre's height must come back exactly unchanged.
        Assert.True(character.StanceManager.UpdateStance(out Vector3 crouched));
        Assert.Equal(y, crouched.Y);
        character.StanceManager.DesiredStance = Stance.Standing;
        Assert.True(character.StanceManager.UpdateStance(out Vector3 stood));
        Assert.Equal(y, stood.Y);
        // The desired stance is already the current one, so there is nothing to change and the
        // result is false.
        Assert.False(character.StanceManager.UpdateStance(out _));
    }

    [Fact]
    public void LandingWhileMovingAwayFromTheSurfaceGivesNoSupport()
    {
        var (space, character) = InSpace(new Vector3(0, 0.9m, 0));
        space.Update();
        // Forgetting the earlier support makes the next update treat the floor contact as a fresh
        // landing.
        character.SupportFinder.ClearSupportData();
        character.Body.LinearVelocity = new Vector3(0, 3, 0);
        // Only the character is updated, not the space, so the upward speed of 3 is judged against
        // the contacts of the last step before anything moves the body.
        character.Update(space.StepSettings.StepDuration);
        Assert.False(character.SupportFinder.HasSupport);
        Assert.Equal(MovementMode.Floating, character.HorizontalMotionConstraint.MovementMode);
    }

    [Fact]
    public void OfTwoHitsAtTheSameDistanceTheFirstFoundIsKept()
    {
        Space space = CharacterQueryTests.CreateSpace();
        BoxEntity first = CharacterQueryTests.Floor(space);
        BoxEntity second = CharacterQueryTests.Floor(space);
        var character = new CharacterQueryTests.Character(space, new Vector3(0, 0.84m, 0));
        space.Update();
        // Both floors lie in the same place, so the ray meets them at the same distance. The
        // expected one is read from the overlap list because its order, not the order of adding,
        // decides which is tested first; a later hit must be strictly nearer to replace it.
        Collidable expected = character.Body.CollisionInformation!.OverlappedCollidables[0];
        Assert.True(character.Queries.RayCast(new Ray(new Vector3(0, 0.84m, 0), new Vector3(0, -1, 0)), 2, out _, out Collidable? hit));
        Assert.Same(expected, hit);
        Assert.Contains(hit, new Collidable[] { first.CollisionInformation!, second.CollisionInformation! });
    }

    [Fact]
    public void StandingStillOnAMovingPlatformAnchorsAndAFarPushReanchors()
    {
        Space space = CharacterQueryTests.CreateSpace();
        var platform = new BoxEntity(new Vector3(0, -0.5m, 0), 20, 1, 20) { LinearVelocity = new Vector3(1, 0, 0) };
        space.Add(platform);
        var character = new CylinderCharacterController(new Vector3(0, 0.86m, 0));
        space.Add(character);
        for (int i = 0; i < 40; i++)
            space.Update();
        Assert.True(character.HorizontalMotionConstraint.IsPositionAnchored);
        Vector3 offset = character.Body.Position - platform.Position;
        for (int i = 0; i < 30; i++)
            space.Update();
        Assert.InRange((decimal)((character.Body.Position - platform.Position) - offset).Length(), 0m, 0.05m);

        // A push of 2 stays on the 20-wide platform but lies far from the old anchor. Had that
        // anchor survived, the character would be drawn back toward it and the last check, which
        // allows a drift of 0.1, would fail.
        character.Body.Position += new Vector3(2, 0, 0);
        space.Update();
        Assert.True(character.HorizontalMotionConstraint.IsPositionAnchored);
        Vector3 moved = character.Body.Position - platform.Position;
        for (int i = 0; i < 30; i++)
            space.Update();
        Assert.InRange((decimal)((character.Body.Position - platform.Position) - moved).Length(), 0m, 0.1m);
    }
}
