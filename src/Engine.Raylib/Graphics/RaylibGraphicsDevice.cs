/*
 * Turns camera passes and draw items into GL calls. `BeginPass` selects framebuffer and viewport
 * and stores the view-projection matrix that later `Draw` calls use, so it has to come first.
 * `Draw` takes buffers from `GpuMesh`, a program from `ShaderPrograms` and textures from
 * `GpuTexture`. `Blit` begins a pass of its own and so replaces the current one, while `DrawGui`
 * returns to the screen and Raylib's default state before `GuiPainter` runs. Raylib queues its own
 * drawing, which is why the queue is flushed before the framebuffer changes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>
/// Draws the render model with GL through Raylib: meshes in vertex arrays, the shader table's programs, blend
/// and depth state from the shader, property-block values over material values, and the immediate GUI.
/// </summary>
internal sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int RlVec4 = 3, RlInt = 4;
    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;

    /// <summary>
    /// Compiles the whole shader table when constructed, so the window and its GL context must
    /// exist before the device does.
    /// </summary>
    private readonly ShaderPrograms programs = new();
    private readonly MeshScratch scratch = new();
    private readonly Mesh blitQuad = BuildBlitQuad();
    private readonly Material blitMaterial = new(Shader.Find(ShaderCatalog.Blit)!) { Name = "Blit" };
    private readonly GuiPainter gui = new();
    private Matrix4x4 viewProjection;

    public RaylibGraphicsDevice() => GpuContext.IsOpen = true;

    public IEnumerable<string> FailedShaders => programs.Failed;

    public void BeginPass(in CameraPass pass)
    {
        // Queued drawing would otherwise end up in the framebuffer bound below.
        Rlgl.DrawRenderBatchActive();
        var target = pass.Target is null ? null : GpuTexture.For(pass.Target);
        if (target is null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target.Framebuffer);
        var v = pass.Viewport;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        // View comes first because the engine multiplies row vectors from the left: p × View ×
        // Projection.
        viewProjection = pass.View * pass.Projection;

        // A skybox camera clears like a solid colour one, with the pass background.
        uint mask = pass.Clear switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => GlColorBufferBit | GlDepthBufferBit,
            CameraClearFlags.Depth => GlDepthBufferBit,
            _ => 0u,
        };
        if (mask == 0) return;
        Color32 c = pass.Background;
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        // Clear only the camera's viewport.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
        // GL's clear obeys the depth mask, so a preceding shader without depth writes would leave
        // the old depth in place.
        Rlgl.EnableDepthMask();
        Gl.Clear(mask);
        Rlgl.DisableScissorTest();
    }

    public void Draw(in DrawItem item)
    {
        // Returns before `GpuMesh.For`, so an empty mesh is not given any GL buffers.
        if (item.Mesh.IndexCount == 0) return;
        var mesh = GpuMesh.For(item.Mesh, scratch);
        var shader = item.Material.Shader;
        var program = programs.For(shader.VariantFor(item.Material));

        SetState(shader);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(item.LocalToWorld * viewProjection));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(item.LocalToWorld));
        // Every uniform gets a value each draw, so none is left over from the last material drawn with the program.
        int unit = 0;
        foreach (var u in program.Uniforms)
        {
            if (u.IsTexture)
            {
                BindTexture(u.Location, item.TextureOf(u.PropertyId), ref unit);
                continue;
            }
            if (u.IsMatrix)
            {
                // The engine maps row vectors (p × M), GL column vectors (M × p).
                Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(item.MatrixOf(u.PropertyId)));
                continue;
            }
            // Copied to a local because `SetUniform` needs an address; `u.Default` is handed over
            // as the fallback.
            var v = item.VectorOf(u.PropertyId, u.Default);
            Rlgl.SetUniform(u.Location, &v, RlVec4, 1);
        }
        mesh.Draw();
        UnbindTextures(unit);
        Rlgl.DisableShader();
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        // Without a destination the blit covers the screen, measured in render pixels.
        var size = destination is null ? new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : new Vector2(destination.Width, destination.Height);
        BeginPass(new CameraPass(destination, new PixelRect(0, 0, (int)size.X, (int)size.Y), CameraClearFlags.Nothing, default,
            Matrix4x4.Identity, Matrix4x4.Identity));
        // The source goes into a property block, whose values win over the material's, so a shared
        // material is not modified.
        var block = new MaterialPropertyBlock();
        block.SetTexture(ShaderProperty.MainTex, source);
        Draw(new DrawItem(blitQuad, material ?? blitMaterial, block, Matrix4x4.Identity));
    }

    public void DrawGui(GuiDrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // The last camera may have left a smaller viewport, while the GUI spans the whole screen.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        RestoreDefaults();
        gui.Paint(list);
    }

    /// <summary>Leaves GL as Raylib's own drawing expects it.</summary>
    public static void RestoreDefaults()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetState(Shader shader)
    {
        switch (shader.Blend)
        {
            case BlendMode.Off:
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case BlendMode.Premultiplied:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
        }
        // GL writes depth only while the depth test is enabled, so `DepthWrite` has no effect on a
        // shader without `DepthTest`.
        if (shader.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (shader.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // Both sides of a triangle are drawn, whatever its winding; `RestoreDefaults` turns
        // culling on again for Raylib.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Binds a texture to the next unit; a missing texture, or one without storage, samples as white.</summary>
    private void BindTexture(int location, Texture? texture, ref int unit)
    {
        var gpu = (texture is null ? null : GpuTexture.For(texture)) ?? GpuTexture.For(Texture2D.WhiteTexture)!;
        // A sampler uniform holds the unit's number, not the texture's id: the third texture of a
        // draw gets unit 2.
        int u = unit++;
        Rlgl.ActiveTextureSlot(u);
        Rlgl.EnableTexture(gpu.Id);
        Rlgl.SetUniform(location, &u, RlInt, 1);
    }

    private static void UnbindTextures(int units)
    {
        // Counts down so that unit 0 is the active one afterwards, where code that binds a texture
        // without choosing a unit expects to be.
        for (int u = units - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
    }

    private static Mesh BuildBlitQuad()
    {
        var quad = new Mesh { Name = "Blit quad" };
        // The corners are already in clip space, from -1 to 1, so with the identity matrices of
        // `Blit` the quad fills the viewport. UV (0, 0) lies at the bottom left, matching rows
        // stored bottom first.
        quad.SetVertices(new Vector3[] { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        quad.SetUVs(0, new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        quad.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        return quad;
    }

    public void Dispose()
    {
        gui.Dispose();
        programs.Dispose();
        // Textures and meshes released from here on skip their GL calls. Programs and font are
        // unloaded above, while the context must still exist.
        GpuContext.IsOpen = false;
    }

    /// <summary>The GL renderer's name and "OpenGL" with its version text, as the driver tells them.</summary>
    public static (string Name, string Version) Describe()
    {
        const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;
        string Read(uint name) => Marshal.PtrToStringUTF8(Gl.GetString(name)) ?? "unknown";
        return (Read(GlRenderer), "OpenGL " + Read(GlVersion));
    }

    /// <summary>
    /// What the GL context offers for textures: 2D array textures from GL 3.0 on, ASTC 4×4 only with the ASTC
    /// extension.
    /// </summary>
    public static (bool TextureArrays, bool Astc) Capabilities()
    {
        const uint GlMajorVersion = 0x821B, GlNumExtensions = 0x821D, GlExtensions = 0x1F03;
        // Both start at 0, so a query the driver rejects reads as no array textures and no
        // extensions.
        int major = 0, count = 0;
        Gl.GetIntegerv(GlMajorVersion, &major);
        Gl.GetIntegerv(GlNumExtensions, &count);
        bool astc = false;
        try
        {
            // Stops at the first match. A negative count is raised to 0, since the cast to `uint`
            // would turn it into a huge one.
            for (uint i = 0; i < (uint)Math.Max(0, count) && !astc; i++)
                astc = Marshal.PtrToStringUTF8(Gl.GetStringi(GlExtensions, i)) is "GL_KHR_texture_compression_astc_ldr";
        }
        catch (EntryPointNotFoundException)
        {
            // `glGetStringi` arrived with GL 3.0; a library lacking it throws at the first call,
            // which counts as no ASTC.
            astc = false;
        }
        return (major >= 3, astc);
    }

    /// <summary>Clears the screen's depth and/or colour outside a frame's passes.</summary>
    public static void ClearScreen(bool clearDepth, bool clearColor, Color32 background)
    {
        // Depth alone gives 0x100, both together 0x4100.
        uint mask = (clearDepth ? GlDepthBufferBit : 0u) | (clearColor ? GlColorBufferBit : 0u);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        if (mask == 0) return;
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        // The scissor and the depth mask limit a GL clear, so both are reset to reach the whole
        // screen.
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Gl.Clear(mask);
    }

    /// <summary>Draws what Raylib has batched and hands every command to the driver.</summary>
    public static void Flush()
    {
        // The batch has to become GL commands first, or the flush below would not include it.
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
    }

    /// <summary>The GL calls Raylib does not offer: clearing only the depth buffer, flushing, and the driver's description.</summary>
    private static partial class Gl
    {
        [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
        public static partial void Clear(uint mask);

        [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
        public static partial void Flush();

        [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
        public static partial nint GetString(uint name);

        [LibraryImport("libGL.so.1", EntryPoint = "glGetStringi")]
        public static partial nint GetStringi(uint name, uint index);

        [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
        public static partial void GetIntegerv(uint name, int* value);
    }
}
