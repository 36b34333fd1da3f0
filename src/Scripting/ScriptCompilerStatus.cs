namespace Scripting;

/// <summary>The state of LuaJIT's trace compiler: on or off, and the number of compiled traces it holds.</summary>
public readonly record struct ScriptCompilerStatus(bool On, int Traces)
{
    public override string ToString() => $"the Lua compiler is {(On ? "on" : "off")} and holds {Traces} traces";
}
