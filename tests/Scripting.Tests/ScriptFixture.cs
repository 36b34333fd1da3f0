/*
 * Gives each test its own LuaState, wired in the constructor to an in-memory log and file table,
 * and disposed with the fixture. Run and Eval raise script errors as exceptions, while Errors
 * shows those that were only logged.
 */
namespace Scripting.Tests;

/// <summary>A fresh state per test, with its log captured and scripts served from memory.</summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
    {
        State.Log = (level, text) => Logged.Add((level, text));
        State.FileReader = path => Files.TryGetValue(path, out var bytes) ? bytes : null;
        State.AddSearchPath("scripts/?.lua");
    }

    public LuaState State { get; } = new();

    public List<(ScriptLogLevel Level, string Text)> Logged { get; } = [];

    public Dictionary<string, byte[]> Files { get; } = [];

    public void AddScript(string path, string source) => Files[path] = System.Text.Encoding.UTF8.GetBytes(source);

    /// <summary>Runs a chunk that must succeed.</summary>
    public void Run(string source)
    {
        State.DoString(source, "test", ScriptErrorMode.Raise);
    }

    public T Eval<T>(string expression)
    {
        // The result passes through the global __result, which the next Eval overwrites.
        Run("__result = " + expression);
        return State.GetGlobal<T>("__result");
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so errors logged later are included.
    /// </summary>
    public IEnumerable<string> Errors => Logged.Where(l => l.Level == ScriptLogLevel.Error).Select(l => l.Text);

    public void Dispose() => State.Dispose();
}
