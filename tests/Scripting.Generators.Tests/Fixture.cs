/*
 * Serves as the input of GeneratorTests, which reads this source as text, runs the binding
 * generator over it and looks for exact pieces of the generated code. Each type or member stands
 * for one shape the generator has to handle, such as overloads, optional parameters, events,
 * inherited statics or structs. Names, types, nullability and the order of overloads are thus part
 * of the tests: a change here usually needs a matching change in the expected lines there.
 */
using System.Numerics;
using Scripting.Binding;

[assembly: ScriptImport(typeof(Vector2), "Fixture.Vec2", "New", "X", "Y", "Length", "dot=Dot", "__add=op_Addition")]

namespace Scripting.Generators.Tests;

/// <summary>A base class that is not exported itself: its marked members belong to the classes below it.</summary>
public abstract class GaugeBase
{
    [ScriptMember]
    public int Base = 7;
}

[ScriptClass("Fixture.Gauge")]
public sealed class Gauge : GaugeBase
{
    private float scale = 1;

    [ScriptMember]
    public Gauge()
    {
    }

    [ScriptMember]
    public Gauge(double start) => Value = start;

    [ScriptMember]
    public double Value { get; set; }

    /// <summary>
    /// ReadOnly hides the public setter: the expected property has a getter only.
    /// </summary>
    [ScriptMember(ReadOnly = true)]
    public string Label { get; set; } = "gauge";

    [ScriptMember("steps")]
    public int Steps;

    [ScriptMember]
    public Level Level { get; set; } = Level.Low;

    [ScriptMember]
    public Callback? OnDone { get; set; }

    [ScriptMember]
    public static string Unit { get; set; } = "mm";

    /// <summary>
    /// The expected getter copies the list with ToArray, so a script gets an array and not the live
    /// list.
    /// </summary>
    [ScriptMember(Sequence = true)]
    public List<string> Tags { get; } = ["a", "b"];

    [ScriptMember]
    public event Action<double>? Changed;

    /// <summary>
    /// The optional parameter gives two overloads under one name. From a Value of 2, add(3) gives 5
    /// and add(3, 2) gives 8.
    /// </summary>
    [ScriptMember("add")]
    public double Add(double amount, double times = 1)
    {
        Value += amount * times;
        Changed?.Invoke(Value);
        return Value;
    }

    [ScriptMember]
    public string Join(string a, string b) => a + b;

    [ScriptMember]
    public string Join(string a, double n) => a + "#" + n;

    [ScriptMember]
    public static int Twice(int x) => 2 * x;

    [ScriptGetter("scale")]
    public float GetScale() => scale;

    /// <summary>
    /// Paired with the getter of the same name into one property. Negative values are stored as 0.
    /// </summary>
    [ScriptSetter("scale")]
    public void SetScale(float value) => scale = Math.Max(0, value);

    [ScriptMember]
    public void Spread(int a, int b, int c, int d, int e, int f, int g, int h, int i) => Steps = a + b + c + d + e + f + g + h + i;

    [ScriptMember]
    public double Total(double[] values) => System.Linq.Enumerable.Sum(values);

    [ScriptMember]
    public int Count(List<string> items) => items.Count;

    /// <summary>
    /// The nullable parameter is passed on unchecked, so null has to be handled here; it gives
    /// "none", as an empty array does.
    /// </summary>
    [ScriptMember]
    public string First(string[]? items) => items is { Length: > 0 } ? items[0] : "none";

    [ScriptMember]
    public string LabelOf(Gauge other) => other.Label;

    [ScriptMember]
    public string[] Names = [];

    [ScriptMember]
    public Action<int>? Tick;

    public string NotExported() => "hidden";
}

/// <summary>A single-instance base that is not exported: its static members belong to each exported class below it.</summary>
public abstract class KeeperBase<T> where T : KeeperBase<T>, new()
{
    /// <summary>
    /// A static field of a generic class exists once per T, so each class below has its own
    /// instance.
    /// </summary>
    private static T? instance;

    [ScriptMember]
    public static T Instance => instance ??= new T();

    /// <summary>
    /// Reads the field without creating anything: false until Instance is first read.
    /// </summary>
    [ScriptMember]
    public static bool Exists => instance is not null;
}

[ScriptClass("Fixture.Keeper")]
public sealed class Keeper : KeeperBase<Keeper>
{
    [ScriptMember]
    public int Kept = 3;
}

[ScriptClass]
public enum Level
{
    Low = 1,
    High = 3,
}

[ScriptCallable]
public delegate string Callback(string text);

[ScriptClass("Fixture.Tools")]
public static class Tools
{
    [ScriptMember]
    public static string Echo(string text) => text;

    [ScriptMember]
    public const int Answer = 42;
}

/// <summary>
/// As a value type it is expected to get an "__eq" built on Equals, and fields that scripts can
/// only read.
/// </summary>
[ScriptClass("Fixture.Size")]
public struct Size
{
    [ScriptMember]
    public Size(int w, int h)
    {
        W = w;
        H = h;
    }

    [ScriptMember]
    public int W;

    [ScriptMember]
    public int H;

    [ScriptMember]
    public readonly int Area() => W * H;
}
