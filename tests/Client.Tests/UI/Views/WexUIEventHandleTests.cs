/*
 * Checks how WexUIEventHandle forwards UI events to callbacks that are static and so shared by
 * every hub. One helper raises all the events in a fixed order; one test runs it with no callbacks
 * assigned, the other records each call and compares the whole list. The id passed along tells the
 * receiver which hub an event came from.
 */
using System.Numerics;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class WexUIEventHandleTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// Each entry holds a label for the callback, then its arguments in order, so index 1 is the
    /// hub's id, or the event name for a collision.
    /// </summary>
    private readonly List<object?[]> calls = [];

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The order matters: the expected list below has one row per call here, in the same sequence.
    /// </summary>
    private static void RaiseAll(WexUIEventHandle hub, GameObject other, UIPanel panel)
    {
        hub.OnObjectEvent(other);
        hub.HandleNonCallBack();
        hub.OnSpringDirection(3);
        hub.OnIntEvent(7);
        hub.OnBoolEvent(other, true);
        hub.OnFloatEvent(other, 0.5f);
        hub.OnKeyEvent(other, KeyCode.Escape);
        hub.OnObjectPairEvent(other, hub.GameObject);
        hub.OnPanelEvent(panel);
        hub.OnVectorEvent(other, new Vector2(1.5f, -2f));
        hub.OnTwoIntEvent(other, 4, 9);
        hub.RaiseObjectEvent();
    }

    [Fact]
    public void WithoutSubscribersEveryHandlerIsANoOp()
    {
        // There is no assertion; the test passes when none of the calls throws.
        var go = new GameObject("go");
        RaiseAll(go.AddComponent<WexUIEventHandle>(), new GameObject("other"), go.AddComponent<UIPanel>());
    }

    [Fact]
    public void EachHandlerCallsItsSharedCallbackWithTheHubsIdAndPayload()
    {
        WexUIEventHandle.objectHandle = (id, arg) => calls.Add(["object", id, arg]);
        WexUIEventHandle.object2Handle = (id, go, arg) => calls.Add(["object2", id, go, arg]);
        WexUIEventHandle.objectVector2Handle = (id, go, x, y) => calls.Add(["vector", id, go, x, y]);
        WexUIEventHandle.objectTwoIntHandle = (id, go, a, b) => calls.Add(["twoInt", id, go, a, b]);
        WexUIEventHandle.onCollisionEnter = (name, a, b) => calls.Add(["collision", name, a, b]);
        var go = new GameObject("go");
        var hub = go.AddComponent<WexUIEventHandle>();
        // A second hub on the same game object shows that the id belongs to the component, not to
        // the object.
        var second = go.AddComponent<WexUIEventHandle>();
        var other = new GameObject("other");
        var panel = go.AddComponent<UIPanel>();
        int id = hub.handleId;

        RaiseAll(hub, other, panel);

        // Where a handler gets no object, as with HandleNonCallBack and OnPanelEvent, the hub's
        // own object is sent. The vector arrives split, (1.5, -2) as two floats.
        object?[][] expected =
        [
            ["object", id, other],
            ["object", id, go],
            ["object", id, 3],
            ["object", id, 7],
            ["object2", id, other, true],
            ["object2", id, other, 0.5f],
            ["object2", id, other, KeyCode.Escape],
            ["object2", id, other, go],
            ["object2", id, go, panel],
            ["vector", id, other, 1.5f, -2f],
            ["twoInt", id, other, 4, 9],
            ["collision", WexUIEventHandle.CollisionEventName, go, null],
        ];
        Assert.Equal(expected, calls);
        Assert.NotEqual(hub.handleId, second.handleId);
        second.OnIntEvent(1);
        Assert.Equal(second.handleId, calls[^1][1]);
    }
}
