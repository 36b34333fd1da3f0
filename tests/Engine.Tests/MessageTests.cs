/*
 * Exercises message dispatch by name: which methods can be reached, how overrides and wrong
 * arguments behave, how far a broadcast travels and when a delayed call fires. Each method of the
 * receiver appends its own string to one list, so a test sends messages and then reads the list to
 * see what ran and in which order. A log capture tells a silently ignored send from a reported
 * one.
 */
namespace Engine.Tests;

public class MessageTests
{
    private class Receiver : Behaviour
    {
        public readonly List<string> Got = [];

        [Message]
        public void Ping() => Got.Add("ping");

        [Message]
        public void Take(string text) => Got.Add("take " + text);

        [Message("Renamed")]
        public void Original() => Got.Add("renamed");

        public void NotAHandler() => Got.Add("unmarked");

        [Message]
        private void Hidden() => Got.Add("hidden");

        [Message]
        public virtual void Over() => Got.Add("base");
    }

    private sealed class Derived : Receiver
    {
        /// <summary>
        /// The override carries no attribute of its own; the mark on the base method is enough for
        /// "Over" to reach it.
        /// </summary>
        public override void Over() => Got.Add("derived");
    }

    [Fact]
    public void SendByNameReachesMarkedHandlersOnlyAndNoHandlerIsNoError()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var go = new GameObject("a");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("Ping");
        go.SendMessage("Take", "x");
        go.SendMessage("Renamed");
        go.SendMessage("NotAHandler");
        go.SendMessage("Hidden");
        go.SendMessage("Missing", 5);
        Assert.Equal(["ping", "take x", "renamed", "hidden"], r.Got);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void WrongArgumentTypeIsLoggedAndHandlerTableFollowsOverrides()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var d = new GameObject("a").AddComponent<Derived>();
        // An int where the handler takes a string does not throw to the sender: one exception is
        // logged and the list stays untouched.
        d.SendMessage("Take", 12);
        d.SendMessage("Over");
        Assert.Equal(["derived"], d.Got);
        Assert.Single(log.Of(LogType.Exception));
        Assert.Throws<ArgumentException>(() => Messages.Find(typeof(Derived), "Take")!.Invoke(d, 1, 2));
    }

    [Fact]
    public void BroadcastReachesActiveDescendantsAndDelayedCallFiresAfterItsDelay()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var root = new GameObject("root").AddComponent<Receiver>();
        var child = new GameObject("child").AddComponent<Receiver>();
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("hidden").AddComponent<Receiver>();
        hidden.Transform.SetParent(root.Transform);
        hidden.GameObject.SetActive(false);
        // Active in itself but below an inactive parent, so the broadcast must not pass through
        // that parent to reach it.
        var underHidden = new GameObject("under hidden").AddComponent<Receiver>();
        underHidden.Transform.SetParent(hidden.Transform);

        root.BroadcastMessage("Ping");
        Assert.Equal(["ping"], root.Got);
        Assert.Equal(["ping"], child.Got);
        Assert.Empty(hidden.Got);
        Assert.Empty(underHidden.Got);

        // Frames are 0.1 s long: after one frame 0.1 is short of 0.15, after two 0.2 is past it.
        child.Invoke("Ping", 0.15f);
        host.RunFrames(1);
        Assert.Single(child.Got);
        host.RunFrames(1);
        Assert.Equal(2, child.Got.Count);
    }
}
