/*
 * Checks collider contacts and ray hits by placing colliders in a headless host and stepping its
 * frames by hand. The Collider helper builds a positioned object, a Listener added to it moves it
 * in FixedUpdate and collects what OnContactBegin receives, and the tests compare that list with
 * hand-worked geometry. Each test makes its host first and disposes it last.
 */
using System.Numerics;

namespace Engine.Tests;

public class ContactTests
{
    private sealed class Listener : Behaviour, IContactBeginHandler
    {
        public readonly List<Collision> Contacts = [];
        public Vector3 Velocity;

        public void OnContactBegin(Collision collision) => Contacts.Add(collision);

        protected override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    private static T Collider<T>(string name, Vector3 at) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    [Fact]
    public void AMovedColliderReportsEachFirstContactWithTheOthersNamePointAndNormal()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var box = Collider<BoxCollider>("wall", new Vector3(0, 0, 5));
        // The trigger stands in the ball's way at z = 2, so the single contact below also proves
        // that passing through it reports nothing here.
        var trigger = Collider<BoxCollider>("trigger", new Vector3(0, 0, 2));
        trigger.IsTrigger = true;
        var sphere = Collider<SphereCollider>("ball", Vector3.Zero);
        sphere.Radius = 0.25f;
        var listener = sphere.GameObject.AddComponent<Listener>();
        listener.Velocity = new Vector3(0, 0, 5);

        host.RunFrames(10);
        var contact = Assert.Single(listener.Contacts);
        Assert.Equal("wall", contact.GameObject.Name);
        // The normal points from the wall back towards the ball, and the wall's near face lies at
        // 5 - 0.5 = 4.5.
        Assert.Equal(new Vector3(0, 0, -1), contact.Normal);
        Assert.Equal(4.5f, contact.Point.Z, 3);

        // Apart and back again: a second first contact.
        listener.Velocity = new Vector3(0, 0, -5);
        // Four steps back of about 0.5 each part the two by some 2 units; the six forward cover
        // about 3, enough to touch again.
        host.RunFrames(4);
        listener.Velocity = new Vector3(0, 0, 5);
        host.RunFrames(6);
        Assert.Equal(2, listener.Contacts.Count);
    }

    [Fact]
    public void SpheresTouchSpheresAndBoxesTouchBoxesByTheirBounds()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var other = Collider<SphereCollider>("other", new Vector3(1.5f, 0, 0));
        var ball = Collider<SphereCollider>("ball", Vector3.Zero);
        ball.Transform.LocalScale = new Vector3(2, 1, 1);
        var listener = ball.GameObject.AddComponent<Listener>();
        var crate = Collider<BoxCollider>("crate", new Vector3(10, 0, 0));
        var boxListener = crate.GameObject.AddComponent<Listener>();
        // Unit boxes 0.9 apart in x and 0.2 in y overlap by 0.1 and 0.8, so the expected normal
        // follows x, the axis of least overlap.
        Collider<BoxCollider>("shelf", new Vector3(10.9f, 0.2f, 0));

        // Neither listener has a velocity: the contacts come from the placement alone, and a touch
        // that lasts over both frames counts once.
        host.RunFrames(2);
        // Radius 0.5 scaled by 2 reaches the other sphere's surface at x = 1.
        var touch = Assert.Single(listener.Contacts);
        Assert.Equal("other", touch.GameObject.Name);
        Assert.Equal(new Vector3(-1, 0, 0), touch.Normal);
        var boxes = Assert.Single(boxListener.Contacts);
        Assert.Equal(("shelf", new Vector3(-1, 0, 0)), (boxes.GameObject.Name, boxes.Normal));
    }

    [Fact]
    public void ARayHitsASphereOnItsSurfaceAndNotFromInside()
    {
        using var host = new HeadlessHost();
        var sphere = Collider<SphereCollider>("ball", new Vector3(0, 0, 10));
        sphere.Radius = 2f;
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal((8f, new Vector3(0, 0, -1)), (hit.Distance, hit.Normal));
        // The ray starts at the centre, so the surface at z = 12 is within its reach of 100 and
        // still must not count.
        Assert.False(sphere.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out _, 100f));
    }
}
