/*
 * Checks a character on a cylinder body by stepping a small space and reading back its body,
 * support data and stance. Tests that need ground call OnFloor, which lets the character settle
 * first; the others build a character without a space and look at defaults, setters and argument
 * checks. Requests such as a jump, a desired stance or a movement direction are set first and
 * carried out in a later update, so the tests set, step and then assert. Some step the whole
 * space, others call the character's own Update to see its effect alone.
 */
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Character;
using Qor_EngineUtilities;

namespace Physics.Tests.Character;

/// <summary>The cylinder character in a space on a floor. It steps spaces with the process-wide settings, so it runs apart.</summary>
[Collection(CollisionToleranceCollection.Name)]
public class CylinderCharacterControllerTests
{
    /// <summary>
    /// The default start puts the centre at 0.86, just above half the default height of 1.7, so the
    /// character begins close to its resting place. The 30 steps let it come to rest with support,
    /// which the jump, walk and crouch tests rely on.
    /// </summary>
    private static (Space Space, CylinderCharacterController Character) OnFloor(Vector3? start = null)
    {
        Space space = CharacterQueryTests.CreateSpace();
        CharacterQueryTests.Floor(space);
        var character = new CylinderCharacterController(start ?? new Vector3(0, 0.86m, 0));
        space.Add(character);
        for (int i = 0; i < 30; i++)
            space.Update();
        return (space, character);
    }

    [Fact]
    public void AbsentArgumentsTakeTheirDefaultsAndBadOnesAreRefused()
    {
        var character = new CylinderCharacterController();
        // The expected height is read from a shape built with 1.7, so any rounding in the shape's
        // Height applies to both sides of the comparison.
        Assert.Equal((new Qor_EnginePhysics.CollisionShapes.ConvexShapes.CylinderShape(1.7m, 0.6m).Height, (Fix64)0.6m, (Fix64)10), (character.Body.Height, character.BodyRadius, character.Body.Mass));
        Assert.Equal((Fix64)0.1m, character.CollisionMargin);
        Assert.Equal(((Fix64)8, (Fix64)3, (Fix64)1.5m, (Fix64)1000), (character.StandingSpeed, character.CrouchingSpeed, character.ProneSpeed, character.TractionForce));
        Assert.Equal(((Fix64)6, (Fix64)50, (Fix64)1, (Fix64)250), (character.SlidingSpeed, character.SlidingForce, character.AirSpeed, character.AirForce));
        Assert.Equal(((Fix64)4.5m, (Fix64)3, (Fix64)5000), (character.JumpSpeed, character.SlidingJumpSpeed, character.VerticalMotionConstraint.MaximumGlueForce));
        // Both defaults are fractions of the standing height: 0.7 * 1.7 = 1.19 and 0.3 * 1.7 =
        // 0.51.
        Assert.Equal(((Fix64)1.19m, (Fix64)0.51m), (character.StanceManager.CrouchingHeight, character.StanceManager.ProneHeight));
        Assert.Equal(new Vector3(0, 0, -1), character.ViewDirection);
        Assert.Equal(PositionUpdateMode.Continuous, character.Body.PositionUpdateMode);
        Assert.IsType<CharacterTag>(character.Body.CollisionInformation!.Tag);
        Assert.False(character.IsUpdatedSequentially);
        // The threshold is a quarter of the radius, about 0.15. It is multiplied in Fix64 here so
        // that the rounding matches exactly.
        Assert.Equal((Fix64)0.6m * 0.25m, character.HorizontalMotionConstraint.PositionAnchorDistanceThreshold);

        // A margin of 0.7 is larger than the radius of 0.6, so the constructor refuses the pair.
        Assert.Throws<ArgumentException>(() => new CylinderCharacterController(radius: 0.6m, margin: 0.7m));
        Assert.Throws<ArgumentException>(() => character.StandingSpeed = -1);
        // A refused setter must leave the earlier value in place.
        Assert.Equal((Fix64)8, character.StandingSpeed);
        Assert.Throws<ArgumentException>(() => character.JumpForceFactor = -0.5m);
        Assert.Throws<ArgumentException>(() => character.BodyRadius = 0);
        // Unlike the speeds and the force factor, the scale may be negative.
        character.SpeedScale = -3;
        Assert.Equal((Fix64)(-3), character.SpeedScale);
    }

    [Fact]
    public void AZeroViewOrDownFallsBackToADirectionAcrossDown()
    {
        var character = new CylinderCharacterController();
        // The zero vector has no direction, so the setter falls back to one at right angles to
        // down, here the X axis.
        character.ViewDirection = default;
        Assert.Equal(new Vector3(1, 0, 0), character.ViewDirection);
        // The body is turned about Y beforehand, so the identity asserted below can only come from
        // setting Down.
        character.Body.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1);
        character.Down = default;
        Assert.Equal(Quaternion.GetIdentity(), character.Body.Orientation);
    }

    [Fact]
    public void ACharacterStandsOnTheFloorWithTraction()
    {
        var (_, character) = OnFloor();
        Assert.True(character.SupportFinder.HasTraction);
        Assert.Equal(MovementMode.Traction, character.HorizontalMotionConstraint.MovementMode);
        Assert.InRange((decimal)character.Body.Position.Y, 0.8m, 0.9m);
    }

    [Fact]
    public void ATractionJumpGivesExactlyTheJumpSpeedAndClearsThePairs()
    {
        var (space, character) = OnFloor();
        // Jump only records the request; the next Update carries it out and resets TryToJump.
        // Calling the character's Update instead of the space's keeps the solver from changing the
        // velocity before the assert, which is why exact equality holds.
        character.Jump();
        character.Update(space.StepSettings.StepDuration);
        Assert.False(character.TryToJump);
        Assert.Equal(character.JumpSpeed, character.Body.LinearVelocity.Y);
        // The old floor contacts have to go, or the character would still count as supported right
        // after leaving the ground.
        Assert.All(character.Body.CollisionInformation!.Pairs, pair => Assert.Equal(0, pair.ContactCount));
        Assert.False(character.SupportFinder.HasSupport);

        // In the air a request is dropped at the end of the update.
        character.Jump();
        character.Update(space.StepSettings.StepDuration);
        Assert.False(character.TryToJump);
        // The second request added nothing: the velocity is still one jump speed, not two.
        Assert.Equal(character.JumpSpeed, character.Body.LinearVelocity.Y);
    }

    [Fact]
    public void WalkingMovesTheCharacterAndSpeedScaleZeroStopsIt()
    {
        var (space, character) = OnFloor();
        // The character looks along -Z by default, so a movement of (0, 1), straight ahead, shows
        // up as negative Z. The speed settles near the standing speed of 8.
        character.HorizontalMotionConstraint.MovementDirection = new Vector2(0, 1);
        for (int i = 0; i < 60; i++)
            space.Update();
        Assert.True(character.Body.Position.Z < -2);
        Assert.InRange((decimal)character.Body.LinearVelocity.Z, -8.1m, -7.9m);

        // The movement direction stays set; only the target speed drops to zero, so the constraint
        // brakes the character to rest.
        character.SpeedScale = 0;
        for (int i = 0; i < 60; i++)
            space.Update();
        Assert.InRange((decimal)character.Body.LinearVelocity.Z, -0.01m, 0.01m);
    }

    [Fact]
    public void CrouchingOnTheGroundLowersTheCentreByHalfTheHeightDifference()
    {
        var (space, character) = OnFloor();
        Fix64 before = character.Body.Position.Y;
        character.StanceManager.DesiredStance = Stance.Crouching;
        character.Update(space.StepSettings.StepDuration);
        Assert.Equal(Stance.Crouching, character.StanceManager.CurrentStance);
        Assert.Equal((Fix64)1.19m, character.Body.Height);
        // The height falls from 1.7 to 1.19, a difference of 0.51. With the feet kept in place the
        // centre drops by half of that, 0.255.
        Assert.InRange((decimal)(before - character.Body.Position.Y), 0.2549m, 0.2551m);
        // The wanted stance is already the current one, so there is no change to report.
        Assert.False(character.StanceManager.UpdateStance(out _));

        // Changing the height of the stance in use resizes the body at once, without an update.
        character.StanceManager.CrouchingHeight = 1;
        Assert.Equal((Fix64)1, character.Body.Height);
        // The heights must fall strictly from standing to crouching to prone: 1.7 equals the
        // standing height and 1.19 equals the crouching height, so both are refused.
        Assert.Throws<ArgumentException>(() => new CylinderCharacterController(crouchingHeight: 1.7m));
        Assert.Throws<ArgumentException>(() => new CylinderCharacterController(proneHeight: 1.19m));
    }

    [Fact]
    public void StandingUpUnderALowCeilingIsRefusedAndRetried()
    {
        var (space, character) = OnFloor();
        character.StanceManager.DesiredStance = Stance.Crouching;
        for (int i = 0; i < 10; i++)
            space.Update();
        // The box is 0.2 high around y = 1.5, so its underside is at 1.4. A crouching body of 1.19
        // fits below it, a standing one of 1.7 does not. It is added only after crouching, so it
        // never overlaps the character.
        space.Add(new BoxEntity(new Vector3(0, 1.5m, 0), 4, 0.2m, 4));
        for (int i = 0; i < 10; i++)
            space.Update();
        // The wish to stand remains set through all ten steps, and the stance must still be
        // crouching at the end.
        character.StanceManager.DesiredStance = Stance.Standing;
        for (int i = 0; i < 10; i++)
            space.Update();
        Assert.Equal(Stance.Crouching, character.StanceManager.CurrentStance);
    }

    [Fact]
    public void StepHeightSettersRejectNegativeValues()
    {
        var character = new CylinderCharacterController();
        Assert.Throws<ArgumentException>(() => character.StepManager.MaximumStepHeight = -1);
        Assert.Throws<ArgumentException>(() => character.StepManager.MinimumDownStepHeight = -1);
        Assert.Equal((Fix64)1, character.StepManager.MaximumStepHeight);
        Assert.Equal((Fix64)0.1m, character.StepManager.MinimumDownStepHeight);
    }
}
