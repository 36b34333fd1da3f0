using Engine;

namespace Engine.Tests;

public class MessageTests
{
    class Receiver : Behaviour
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
        void Hidden() => Got.Add("hidden");

        [Message]
        public virtual void Over() => Got.Add("base");
    }

    sealed class Derived : Receiver
    {
        public override void Over() => Got.Add("derived");
    }

    [Fact]
    public void Send_by_name_reaches_marked_handlers_only_and_no_handler_is_no_error()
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
    public void Wrong_argument_type_is_logged_and_handler_table_follows_overrides()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var d = new GameObject("a").AddComponent<Derived>();
        d.SendMessage("Take", 12);
        d.SendMessage("Over");
        Assert.Equal(["derived"], d.Got);
        Assert.Single(log.Of(LogType.Exception));
        Assert.Throws<ArgumentException>(() => Messages.Find(typeof(Derived), "Take")!.Invoke(d, 1, 2));
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_and_delayed_call_fires_after_its_delay()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var root = new GameObject("root").AddComponent<Receiver>();
        var child = new GameObject("child").AddComponent<Receiver>();
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("hidden").AddComponent<Receiver>();
        hidden.Transform.SetParent(root.Transform);
        hidden.GameObject.SetActive(false);
        var underHidden = new GameObject("under hidden").AddComponent<Receiver>();
        underHidden.Transform.SetParent(hidden.Transform);

        root.BroadcastMessage("Ping");
        Assert.Equal(["ping"], root.Got);
        Assert.Equal(["ping"], child.Got);
        Assert.Empty(hidden.Got);
        Assert.Empty(underHidden.Got);

        child.Invoke("Ping", 0.15f);
        host.RunFrames(1);
        Assert.Single(child.Got);
        host.RunFrames(1);
        Assert.Equal(2, child.Got.Count);
    }
}
