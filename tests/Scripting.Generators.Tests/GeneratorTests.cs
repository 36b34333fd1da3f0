/*
 * Checks the binding generator by compiling small sources in memory. Each test passes a source to
 * Generate, which runs the generator inside a Roslyn compilation and returns the generated text
 * with the diagnostics of the whole result, generated code included. Good input is judged by exact
 * pieces of that text and by the absence of errors; bad input by the single #error that the
 * generator writes into its output.
 */
using System.Collections.Immutable;
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Scripting.Generators.Tests;

/// <summary>Runs the generator over the fixture's source and checks what it writes.</summary>
public sealed class GeneratorTests
{
    /// <summary>
    /// Expects the fixture's source beside the test assembly, so the build has to copy it there;
    /// otherwise every test of this class fails at type initialization.
    /// </summary>
    private static readonly string fixtureSource = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixture.cs"));

    [Fact]
    public void TheFixtureGetsOneTypedThunkPerMemberAndCompiles()
    {
        var (text, diagnostics) = Generate(fixtureSource);
        // The diagnostics cover the generated code too, so this proves that the thunks compile
        // against the fixture and the binding library, which the text comparisons below cannot
        // show.
        Assert.Empty(diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        // Each entry is matched as an exact substring, spaces and brackets included. The closing
        // bracket often carries the meaning: "self => self.Label)" can only match a property
        // without a setter.
        string[] expected =
        [
            "b.Class<global::Scripting.Generators.Tests.Gauge>(\"Fixture.Gauge\")",
            ".Method<global::Scripting.Generators.Tests.Gauge>(\"New\", () => new global::Scripting.Generators.Tests.Gauge())",
            ".Method<double, global::Scripting.Generators.Tests.Gauge>(\"New\", (a1) => new global::Scripting.Generators.Tests.Gauge(a1))",
            ".Property<double>(\"Value\", self => self.Value, (self, v) => self.Value = v)",
            ".Property<string>(\"Label\", self => self.Label)",
            ".Property<int>(\"steps\", self => self.Steps, (self, v) => self.Steps = v)",
            ".Property<global::Scripting.Generators.Tests.Callback?>(\"OnDone\", self => self.OnDone, (self, v) => self.OnDone = v)",
            ".StaticProperty<string>(\"Unit\", () => global::Scripting.Generators.Tests.Gauge.Unit, v => global::Scripting.Generators.Tests.Gauge.Unit = v)",
            ".Event<global::System.Action<double>>(\"Changed\", (self, d) => self.Changed += d, (self, d) => self.Changed -= d)",
            ".Method<global::Scripting.Generators.Tests.Gauge, double, double>(\"add\", (self, a1) => self.Add(a1))",
            ".Method<global::Scripting.Generators.Tests.Gauge, double, double, double>(\"add\", (self, a1, a2) => self.Add(a1, a2))",
            ".Method<int, int>(\"Twice\", (a1) => global::Scripting.Generators.Tests.Gauge.Twice(a1))",
            ".Property<float>(\"scale\", self => self.GetScale(), (self, v) => self.SetScale(v))",
            ".Property<string[]>(\"Tags\", self => global::System.Linq.Enumerable.ToArray(self.Tags))",
            "b.Enum<global::Scripting.Generators.Tests.Level>(\"Level\");",
            "b.Callable<global::Scripting.Generators.Tests.Callback>()",
            ".Method<global::Scripting.Generators.Tests.Callback, string, string>(\"__call\", (self, a1) => self(a1));",
            "b.Static(\"Fixture.Tools\")",
            ".StaticProperty<int>(\"Answer\", () => global::Scripting.Generators.Tests.Tools.Answer);",
            ".Method<global::Scripting.Generators.Tests.Size, global::Scripting.Generators.Tests.Size, bool>(\"__eq\", (x, y) => x.Equals(y))",
            ".Property<int>(\"W\", self => self.W)",
            "b.Class<global::System.Numerics.Vector2>(\"Fixture.Vec2\")",
            ".Method<float, float, global::System.Numerics.Vector2>(\"New\", (a1, a2) => new global::System.Numerics.Vector2(a1, a2))",
            ".Method<global::System.Numerics.Vector2, float>(\"Length\", (self) => self.Length())",
            ".Method<global::System.Numerics.Vector2, global::System.Numerics.Vector2, global::System.Numerics.Vector2>(\"__add\", (a1, a2) => a1 + a2)",
            // Lists and host objects the member cannot do without are checked for nil; a nullable one is not.
            "(self, a1) => self.Total(global::Scripting.Binding.ScriptArguments.Required(a1, 2, \"values\"))",
            "(self, a1) => self.LabelOf(global::Scripting.Binding.ScriptArguments.Required(a1, 2, \"other\"))",
            "(self, a1) => self.First(a1))",
            ".Property<string[]>(\"Names\", self => self.Names, (self, v) => self.Names = global::Scripting.Binding.ScriptArguments.Required(v, 2, \"Names\"))",
            // The base's statics reach the exported class below it.
            ".StaticProperty<global::Scripting.Generators.Tests.Keeper>(\"Instance\", () => global::Scripting.Generators.Tests.KeeperBase<global::Scripting.Generators.Tests.Keeper>.Instance)",
            // Each delegate type of a field, property or event gets its converter once.
            "b.Delegate<global::System.Action<int>>(f => (a1) => { var call = f.Begin(); call.Push(a1); call.Invoke(global::Scripting.ScriptErrorMode.Raise); });",
            "b.Delegate<global::Scripting.Generators.Tests.Callback>(f => (a1) => { var call = f.Begin(); call.Push(a1); return call.Invoke<string>(global::Scripting.ScriptErrorMode.Raise); });",
        ];
        foreach (var line in expected) Assert.Contains(line, text);
        Assert.DoesNotContain("NotExported", text);
        // Guards against a repeated converter: exactly one generated line may register
        // Action<double>, the type of the Changed event.
        Assert.Single(text.Split('\n'), l => l.Contains("b.Delegate<global::System.Action<double>>", StringComparison.Ordinal));
        // The "New" import covers the constructors of Vector2, and one of these takes a
        // ReadOnlySpan<float>. No thunk for it may appear.
        Assert.DoesNotContain("ReadOnlySpan", text);
        // Overloads keep their declaration order: the string form of Join is tried first.
        Assert.True(text.IndexOf("string, string, string>(\"Join\"", StringComparison.Ordinal) <
                    text.IndexOf("string, double, string>(\"Join\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives one member that cannot be bound and a part of the message expected for it.
    /// The last two show that the delegate type behind a field or an event is checked as well, and
    /// that the message names the member concerned.
    /// </summary>
    [Theory]
    [InlineData("[ScriptMember] public void Bump(ref int x) { }", "ref or out parameters")]
    [InlineData("[ScriptMember] public T Pick<T>(T x) => x;", "generic methods")]
    [InlineData("[ScriptSetter(\"level\")] public void SetLevel(int v) { }", "a setter needs a getter")]
    [InlineData("[ScriptMember] public void Many(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k) { }", "more than ten")]
    [InlineData("public delegate void Bump(ref int x);\n    [ScriptMember] public Bump? OnBump;", "Bad.OnBump: a script function cannot become a Bump (it has ref, in or out parameters)")]
    [InlineData("public delegate void Bump(ref int x);\n    [ScriptMember] public event Bump? Bumped;", "Bad.Bumped: a script function cannot become a Bump")]
    public void MembersThatCannotBeBoundFailTheBuildWithTheReason(string member, string reason)
    {
        // The member is pasted into an otherwise valid exported class, so the only error can come
        // from the member itself. A row may hold two declarations, such as a delegate and the
        // field that uses it.
        string source = "using Scripting.Binding;\nnamespace N;\n[ScriptClass]\npublic sealed class Bad\n{\n    " + member + "\n}\n";
        var (text, diagnostics) = Generate(source);
        // CS1029 is the compiler's code for an #error directive. The generator's refusal is thus
        // found among the compiler's diagnostics, and exactly one is allowed.
        var error = Assert.Single(diagnostics, d => d.Id == "CS1029");
        Assert.Contains(reason, error.GetMessage(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Contains("#error", text);
    }

    [Fact]
    public void AnImportOfAMissingMemberFailsTheBuild()
    {
        // X exists on Vector3 and Nope does not, so the single error also shows that a valid name
        // beside a missing one is not reported.
        var (_, diagnostics) = Generate("[assembly: Scripting.Binding.ScriptImport(typeof(System.Numerics.Vector3), \"V3\", \"X\", \"Nope\")]");
        var error = Assert.Single(diagnostics, d => d.Id == "CS1029");
        Assert.Contains("no public member 'Nope'", error.GetMessage(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    [Fact]
    public void TheOutputDoesNotChangeBetweenRuns()
    {
        // Each call builds a new compilation and a new driver, so the second text is generated
        // afresh and not taken from the first run's cache.
        Assert.Equal(Generate(fixtureSource).Text, Generate(fixtureSource).Text);
    }

    /// <summary>The generated file and the diagnostics of the whole compilation with it.</summary>
    private static (string Text, ImmutableArray<Diagnostic> Diagnostics) Generate(string source)
    {
        // The runtime lists the paths of its platform assemblies under this key. They give the
        // compilation the framework types, and the binding library is added so that the attributes
        // and the generated calls resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Scripting.Binding.ScriptBindings).Assembly.Location));
        // The same options go to the syntax trees and to the driver, because Roslyn rejects a
        // compilation whose trees differ in language version, and the generated tree is parsed
        // with the driver's options.
        var parseOptions = new CSharpParseOptions(LanguageVersion.Preview);
        // The second tree supplies the global usings that the sources rely on, for example for
        // List and Action. Nullable analysis is enabled because the expected nil checks depend on
        // it: Total's "double[]" is checked, First's "string[]?" is not.
        var compilation = CSharpCompilation.Create("Fixture",
            [CSharpSyntaxTree.ParseText(source, parseOptions), CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic;", parseOptions)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindingGenerator().AsSourceGenerator()], parseOptions: parseOptions);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        // Single also enforces that the generator writes exactly one file per run; a second output
        // file would make every test here throw.
        var generated = driver.GetRunResult().GeneratedTrees.Single().GetText().ToString();
        return (generated, output.GetDiagnostics().AddRange(generatorDiagnostics));
    }
}
