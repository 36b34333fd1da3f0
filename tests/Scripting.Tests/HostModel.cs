/*
 * Supplies a small object model and the bindings through which test scripts reach it. Bindings()
 * builds a new set on each call, which a test installs into its state before running scripts that
 * use these names. Script functions given as listeners become C# delegates that call back in raise
 * mode, so a listener's error travels out through the C# method that invoked it. Hub is static, so
 * its count and subscribers are shared by all states in the process.
 */
using Scripting.Binding;

namespace Scripting.Tests;

/// <summary>
/// The values skip 1 and go below zero, so a member's value cannot stand for its position.
/// </summary>
public enum Mode
{
    Idle = 0,
    Running = 2,
    Done = -1,
}

public class Node
{
    public string Name { get; set; } = "";
    public bool Destroyed { get; set; }
    public string Describe() => "node " + Name;
    public override string ToString() => "Node(" + Name + ")";
}

public sealed class Sprite : Node
{
    public double Alpha { get; set; } = 1;
}

public sealed class Counter
{
    public double Value { get; set; }
    public string Label { get; } = "counter";
    public byte[] Last { get; set; } = [];
    public Action<double>? OnChanged;

    public event Action<double>? Changed;

    /// <summary>
    /// Value changes before the handlers run, so when one throws the new value stays, and a throw
    /// from Changed also skips OnChanged.
    /// </summary>
    public double Add(double a)
    {
        Value += a;
        Changed?.Invoke(Value);
        OnChanged?.Invoke(Value);
        return Value;
    }

    /// <summary>
    /// Sums first, so listeners run once: Add(2, 3) on a new counter notifies with 5, not with 2
    /// and then 5.
    /// </summary>
    public double Add(double a, double b) => Add(a + b);

    public string Join(string a, string b) => a + b;
    public string Join(string a, double n) => a + "#" + n;

    public void Fail(string message) => throw new InvalidOperationException(message);
}

public static class Hub
{
    public static event Action<string, object?>? Notify;

    public static int Raised { get; private set; }

    /// <summary>
    /// Counts before notifying, so a raise whose listener throws is still counted.
    /// </summary>
    public static void Raise(string id, object? args)
    {
        Raised++;
        Notify?.Invoke(id, args);
    }
}

/// <summary>The bindings of the test model, registered the way the host registers its classes.</summary>
public static class HostModel
{
    public static ScriptBindings Bindings()
    {
        var b = new ScriptBindings();
        b.Class<Node>("Game.Node")
            .Method("New", (string name) => new Node { Name = name })
            .Method("Describe", (Node n) => n.Describe())
            .Property("name", n => n.Name, (n, v) => n.Name = v);
        b.Class<Sprite>("Game.Sprite")
            .Method("New", () => new Sprite())
            .Property("alpha", s => s.Alpha, (s, v) => s.Alpha = v);
        // The three Join bindings take the same number of arguments and differ only in the last
        // one's type: after "a", the string "b" gives "ab", the number 2 gives "a#2" and a node
        // named "n" gives "a@n".
        b.Class<Counter>("Counter")
            .Method("New", () => new Counter())
            .Method("Add", (Counter c, double a) => c.Add(a))
            .Method("Add", (Counter c, double a, double b) => c.Add(a, b))
            .Method("Join", (Counter c, string a, string b) => c.Join(a, b))
            .Method("Join", (Counter c, string a, double n) => c.Join(a, n))
            .Method("Join", (Counter c, string a, Node n) => a + "@" + n.Name)
            .Method("Fail", (Counter c, string m) => c.Fail(m))
            .Method("Echo", (Counter c, byte[] bytes) => c.Last = bytes)
            .Property("value", c => c.Value, (c, v) => c.Value = v)
            .Property("label", c => c.Label)
            .Property("onChanged", c => c.OnChanged, (c, v) => c.OnChanged = v)
            .Event<Action<double>>("Changed", (c, h) => c.Changed += h, (c, h) => c.Changed -= h);
        b.Static("Hub")
            .Method("Raise", (string id, object? args) => Hub.Raise(id, args))
            .StaticProperty("raised", () => Hub.Raised)
            .StaticEvent<Action<string, object?>>("Notify", h => Hub.Notify += h, h => Hub.Notify -= h);
        b.Enum<Mode>("Game.Mode");
        // Raise mode lets a script listener's error leave Counter.Add as an exception, where
        // report mode would let Add return normally.
        b.Delegate<Action<double>>(f => v => f.Call(ScriptErrorMode.Raise, v));
        b.Delegate<Action<string, object?>>(f => (id, args) => f.Call(ScriptErrorMode.Raise, id, args));
        return b;
    }
}
