namespace Scripting;

/// <summary>What a script error does to the C# code that entered Lua.</summary>
public enum ScriptErrorMode
{
    /// <summary>Log the error with its traceback through <see cref="LuaState.Log"/>; the call returns false.</summary>
    Report,

    /// <summary>Throw a <see cref="ScriptException"/> carrying the Lua message and traceback.</summary>
    Raise,
}

public enum ScriptLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A script error raised into the host code that called Lua.</summary>
public sealed class ScriptException(string message, string traceback) : Exception(message)
{
    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines).</summary>
    public string LuaTraceback { get; } = traceback;

    public override string ToString() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;
}

/// <summary>An argument that a host function cannot take; turned into a Lua error naming the argument.</summary>
internal sealed class ScriptArgumentException(int index, string message) : Exception(message)
{
    internal ScriptArgumentException(int index, string expected, string actual)
        : this(index, $"{expected} expected, got {actual}")
    {
    }

    internal int Index { get; } = index;
}
