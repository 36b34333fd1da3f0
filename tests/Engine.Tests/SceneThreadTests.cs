using System.Numerics;

namespace Engine.Tests;

public class SceneThreadTests
{
    private sealed class Marker : Behaviour;

    public static TheoryData<string> Changes => ["create", "add component", "destroy", "destroy now", "move", "turn", "scale", "reparent"];

    private static void Change(string change, GameObject target, GameObject other)
    {
        switch (change)
        {
            case "create": _ = new GameObject("made off the main thread"); break;
            case "add component": target.AddComponent<Marker>(); break;
            case "destroy": EngineObject.Destroy(target); break;
            case "destroy now": EngineObject.DestroyImmediate(target); break;
            case "move": target.Transform.LocalPosition = Vector3.One; break;
            case "turn": target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f); break;
            case "scale": target.Transform.LocalScale = new Vector3(2f); break;
            case "reparent": target.Transform.SetParent(other.Transform); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void SceneChangesOffTheMainThreadAreRefusedInDebugBuildsAndAllowedOnIt(string change)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("target");
        var other = new GameObject("other");
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { Change(change, target, other); }
            catch (Exception e) { caught = e; }
        }) { Name = "scene-worker" };
        worker.Start();
        worker.Join();
#if DEBUG
        var refused = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("scene-worker", refused.Message);
        Assert.Contains("main thread", refused.Message);
#else
        Assert.Null(caught);
#endif
        // The same change on the main thread is always fine.
        var fresh = new GameObject("fresh");
        Change(change, fresh, other);
    }
}
