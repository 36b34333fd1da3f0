using System.Text;
using Engine.RaylibHost.Shaders;
using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>One linked GL program and the uniforms it reads, with their locations.</summary>
internal sealed unsafe class GpuProgram
{
    public GpuProgram(uint id, IReadOnlyList<ShaderUniform> uniforms)
    {
        Id = id;
        Mvp = Location(id, ShaderSource.MvpUniform);
        Model = Location(id, ShaderSource.ModelUniform);
        var bound = new List<BoundUniform>(uniforms.Count);
        foreach (var u in uniforms)
        {
            int location = Location(id, u.Name);
            // A uniform the compiler found unused has no location.
            if (location >= 0) bound.Add(new BoundUniform(Shader.PropertyToID(u.Name), location, u.IsTexture, u.Default, u.IsMatrix));
        }
        Uniforms = [.. bound];
    }

    public uint Id { get; }

    public int Mvp { get; }

    /// <summary>The object-to-world matrix's location; -1 in the programs that do not read it.</summary>
    public int Model { get; }

    public BoundUniform[] Uniforms { get; }

    private static int Location(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }
}

internal readonly record struct BoundUniform(int PropertyId, int Location, bool IsTexture, System.Numerics.Vector4 Default, bool IsMatrix);

/// <summary>
/// The compiled programs of the shader table. A row whose program does not compile is drawn with its family's
/// unclipped program, then with the default UI program.
/// </summary>
internal sealed unsafe class ShaderPrograms : IDisposable
{
    // Keyed by the row itself: rows are compared by reference, not by their fields.
    private readonly Dictionary<ShaderInfo, GpuProgram?> compiled = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderInfo, GpuProgram> drawn = new(ReferenceEqualityComparer.Instance);

    public ShaderPrograms()
    {
        foreach (var row in ShaderCatalog.All) compiled[row] = Compile(row);
        foreach (var (row, program) in compiled)
            if (program is null) Debug.LogError($"Shader '{row.Name}' did not compile; it draws with its fallback.");
    }

    /// <summary>Names of rows whose own program did not compile.</summary>
    public IEnumerable<string> Failed => compiled.Where(p => p.Value is null).Select(p => p.Key.Name);

    /// <summary>The program a shader draws with: its own, else its family's unclipped one, else the default UI one.</summary>
    public GpuProgram For(Shader shader)
    {
        if (drawn.TryGetValue(shader.Info, out var program)) return program;
        program = compiled[shader.Info]
            ?? compiled.FirstOrDefault(p => p.Key.Program == shader.Info.Program && p.Key.Clip == ClipKind.None).Value
            ?? compiled[Shader.Find(ShaderCatalog.UiDefault)!.Info]
            ?? throw new InvalidOperationException("The default UI shader did not compile.");
        drawn[shader.Info] = program;
        return program;
    }

    private static GpuProgram? Compile(ShaderInfo row)
    {
        var vs = Encoding.UTF8.GetBytes(ShaderSource.Vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(ShaderSource.Fragment(row) + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        return id == 0 || id == Rlgl.GetShaderIdDefault() ? null : new GpuProgram(id, ShaderSource.Uniforms(row));
    }

    public void Dispose()
    {
        foreach (var p in compiled.Values)
            if (p is not null) Rlgl.UnloadShaderProgram(p.Id);
        compiled.Clear();
    }
}
