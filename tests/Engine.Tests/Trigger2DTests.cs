/*
 * Checks that 2D colliders report entering and leaving one another when at least one is a trigger,
 * using real frames of a headless host. Box builds the colliders, and a Log on one of the pair
 * records the callbacks as text. Changes to a transform or collider show up in the log only after
 * the next frame has run, hence a RunFrame before each check.
 */
using System.Numerics;

namespace Engine;

public class Trigger2DTests
{
    private sealed class Log : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
    {
        public readonly List<string> Events = [];

        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.GameObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.GameObject.Name);
    }

    private static BoxCollider2D Box(string name, Vector2 size, bool trigger, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void APegOnATurningWheelEntersAndLeavesAPointerOnceEach()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var wheel = new GameObject("Wheel");
        var peg = Box("Peg", new Vector2(10f, 10f), true, wheel.Transform);
        peg.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        var pointer = Box("Pointer", new Vector2(6f, 30f), true);
        pointer.Transform.LocalPosition = new Vector3(40f, 100f, 0f);
        var log = pointer.GameObject.AddComponent<Log>();
        // At angle 0 the peg ends at x = 5 and the pointer begins at x = 37, so nothing may be
        // reported yet.
        host.RunFrames(2);
        Assert.Empty(log.Events);
        // Turning clockwise (negative z) carries the peg past the pointer at about −22 degrees.
        for (int i = 0; i < 60; i++)
        {
            wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, -i);
            host.RunFrame();
        }
        Assert.Equal(["enter Peg", "exit Peg"], log.Events);
        // The 3D physics switch does not stop them.
        Physics.AutoSimulation = false;
        // The loop left the wheel at −59 degrees, clear of the pointer, so jumping back to −22
        // counts as a fresh contact.
        wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, -22f);
        host.RunFrame();
        Assert.Equal("enter Peg", log.Events[^1]);
        // A disabled peg ends the contact.
        peg.Enabled = false;
        host.RunFrame();
        Assert.Equal("exit Peg", log.Events[^1]);
    }

    [Fact]
    public void TwoSolidCollidersDoNotTriggerAndTurnedRectanglesAreTestedExactly()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var a = Box("A", new Vector2(10f, 10f), false);
        var log = a.GameObject.AddComponent<Log>();
        var b = Box("B", new Vector2(10f, 10f), false);
        b.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        host.RunFrame();
        Assert.Empty(log.Events);
        // The squares already overlap, so becoming a trigger is enough to cause an enter, without
        // any movement. The Log sits on A, which stays solid and is still told.
        b.IsTrigger = true;
        host.RunFrame();
        Assert.Equal(["enter B"], log.Events);
        // Apart along the diagonal: the bounds would meet, the turned squares do not.
        b.Transform.LocalPosition = new Vector3(11f, 11f, 0f);
        // Along the diagonal, A's corner reaches 7.07 and B's near side starts at 15.56 − 5 =
        // 10.56, leaving a gap.
        b.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        host.RunFrame();
        Assert.Equal(["enter B", "exit B"], log.Events);
        // Doubling B moves its near side to 15.56 − 10 = 5.56, inside A's corner at 7.07, so they
        // touch again.
        b.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        host.RunFrame();
        Assert.Equal("enter B", log.Events[^1]);
    }
}
