using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The render step of the frame, the same for every back end: per enabled camera by depth, the pre-cull hooks,
/// the before-render hook of each renderer it will draw, one sorted draw list (queue, sorting layer, sorting order,
/// back to front; opaque queues below 2500 come first by their numbers), the post-image hooks; then the
/// immediate-mode GUI over everything.
/// </summary>
public static class RenderPipeline
{
    public static void Render(EngineContext context, IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(device);
        var state = RenderingState.Of(context);
        state.Device = device;
        try
        {
            // This build has one display; cameras meant for others draw nothing.
            foreach (var camera in CamerasInRenderOrder(context, state.Cameras))
                if (camera.IsActiveAndEnabled && camera.TargetDisplay == 0) RenderCamera(state, camera, device);
            ImmediateGui.Run(context, device);
        }
        finally
        {
            state.Device = null;
            state.TemporaryTextures.EndFrame();
        }
    }

    /// <summary>The enabled cameras by depth, cameras of equal depth in the scene's order, in a list the frames reuse.</summary>
    private static List<Camera> CamerasInRenderOrder(EngineContext context, List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var camera in context.Scene.Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth.CompareTo(camera.Depth) > 0) at--;
            cameras.Insert(at, camera);
        }
        return cameras;
    }

    /// <summary>Draws one camera with <paramref name="device"/> outside the frame's render step, into its target texture when it has one.</summary>
    public static void RenderOne(EngineContext context, Camera camera, IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var state = RenderingState.Of(context);
        var previous = state.Device;
        state.Device = device;
        try
        {
            RenderCamera(state, camera, device);
        }
        finally
        {
            state.Device = previous;
        }
    }

    private static void RenderCamera(RenderingState state, Camera camera, IGraphicsDevice device)
    {
        camera.RunPreCull();

        // Hooks may enable or disable renderers: work on the list as it was when the camera started.
        var visible = state.Visible;
        visible.Clear();
        foreach (var r in state.Renderers)
            if (r.IsActiveAndEnabled && (camera.CullingMask & (1 << r.GameObject.Layer)) != 0) visible.Add(r);

        var hooks = state.Hooks;
        foreach (var r in visible)
        {
            if (!r.IsActiveAndEnabled) continue;
            r.GameObject.GetComponents(hooks);
            foreach (var b in hooks)
                if (b.IsActiveAndEnabled && (b.Overrides & CallbackSet.WillRenderObject) != 0) b.Run(Callback.WillRenderObject);
        }

        var view = camera.WorldToCameraMatrix;
        var entries = state.Entries;
        entries.Clear();
        var projections = Projections(state, camera);
        foreach (var r in visible)
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.MeshForDrawing(camera, out var localToWorld);
            if (mesh is null) continue;
            // Distance along the view (the camera looks along +z): larger is farther, drawn first within equal keys.
            float depth = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, localToWorld), view).Z;
            int layer = SortingLayer.GetLayerValueFromName(r.SortingLayerName);
            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                var m = camera.ReplacementMaterial ?? r.DrawnMaterial(slot);
                if (m is null || !m.IsAlive) continue;
                var slotMesh = r.MeshForSlot(slot, mesh);
                if (slotMesh is null) continue;
                int queue = r.QueueOverride >= 0 ? r.QueueOverride : m.RenderQueue;
                entries.Add(new DrawEntry(queue, layer, r.SortingOrder, depth, entries.Count,
                    new DrawItem(slotMesh, m, r.PropertyBlock, localToWorld)));
                // Each projector lays its texture over the opaque meshes it does not ignore, right after the opaque ones.
                if (queue >= ShaderCatalog.ProjectorQueue) continue;
                foreach (var (projector, material) in projections)
                    if ((projector.IgnoreLayers & (1 << r.GameObject.Layer)) == 0)
                        entries.Add(new DrawEntry(ShaderCatalog.ProjectorQueue, layer, r.SortingOrder, depth, entries.Count,
                            new DrawItem(slotMesh, material, null, localToWorld)));
            }
        }
        projections.Clear();
        entries.Sort(DrawEntry.Compare);
        visible.Clear();

        // With post-image effects the camera draws into a texture that the effects pass on to the screen.
        var effects = state.Effects;
        camera.GameObject.GetComponents(effects);
        effects.RemoveAll(e => e is Behaviour b && !b.IsActiveAndEnabled);
        var viewport = Viewport(camera);
        var projection = ProjectionMatrix(camera);
        if (camera.TargetTexture is { } own)
        {
            // A camera with a target texture draws there, without the screen's post-image effects.
            device.BeginPass(new CameraPass(own, new PixelRect(0, 0, own.Width, own.Height), camera.ClearFlags, camera.BackgroundColor, view, projection));
            foreach (var e in entries) device.Draw(e.Item);
            entries.Clear();
            return;
        }
        var target = effects.Count > 0 ? RenderTexture.GetTemporary(viewport.Width, viewport.Height, 24) : null;
        device.BeginPass(new CameraPass(target, target is null ? viewport : new PixelRect(0, 0, viewport.Width, viewport.Height),
            camera.ClearFlags, camera.BackgroundColor, view, projection));
        foreach (var e in entries) device.Draw(e.Item);
        entries.Clear();

        var source = target;
        for (int i = 0; i < effects.Count && source is not null; i++)
        {
            var destination = i == effects.Count - 1 ? null : RenderTexture.GetTemporary(viewport.Width, viewport.Height, 24);
            if (destination is null) device.BeginPass(new CameraPass(null, viewport, CameraClearFlags.Nothing, default, view, projection));
            try { effects[i].OnRenderImage(source, destination); }
            catch (Exception ex) { Debug.LogException(ex); }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
    }

    /// <summary>
    /// The projectors this camera draws, each with the material of its projection filled for this frame: all enabled
    /// projectors with a texture to project, but none for a camera on a projector's own object (it fills that texture).
    /// </summary>
    private static List<(Projector, Material)> Projections(RenderingState state, Camera camera)
    {
        var list = state.ProjectionsOfCamera;
        list.Clear();
        if (state.Projectors.Count == 0 || camera.GameObject.GetComponent<Projector>() is not null) return list;
        foreach (var p in state.Projectors)
        {
            if (!p.IsActiveAndEnabled || p.Material is not { IsAlive: true } source) continue;
            if (source.GetTexture(Projector.TextureProperty) is not { } texture) continue;
            if (!state.ProjectionMaterials.TryGetValue(p, out var material) || !material.IsAlive)
            {
                material = new Material(Shader.Find(ShaderCatalog.ProjectorShadow)!) { Name = "Projection" };
                state.ProjectionMaterials[p] = material;
            }
            material.SetTexture(Projector.TextureProperty, texture);
            material.SetMatrix(ShaderCatalog.ProjectorMatrixProperty, p.WorldToProjectorMatrix);
            material.Color = source.Color;
            list.Add((p, material));
        }
        return list;
    }

    /// <summary>
    /// Camera space to GL clip space (x, y and z from −1 to 1), for a camera looking along +z: orthographic with
    /// the camera's size, or perspective with its vertical field of view.
    /// </summary>
    public static Matrix4x4 ProjectionMatrix(Camera camera) =>
        ProjectionMatrix(camera.Orthographic, camera.OrthographicSize, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);

    /// <summary>The same mapping for a frustum given by its values (a projector's, or a camera's).</summary>
    public static Matrix4x4 ProjectionMatrix(bool orthographic, float orthographicSize, float fieldOfView, float aspect, float near, float far)
    {
        float depth = far - near == 0f ? 1f : far - near;
        if (orthographic)
        {
            float h = orthographicSize == 0f ? 1f : orthographicSize;
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / depth, 0,
                0, 0, -(far + near) / depth, 1);
        }
        float cot = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    private static PixelRect Viewport(Camera camera)
    {
        var r = camera.PixelRect;
        int x0 = (int)MathF.Round(r.XMin), y0 = (int)MathF.Round(r.YMin);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        return new PixelRect(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    /// <summary>Sort key of one draw: queue, sorting layer, sorting order, then back to front, then the order collected.</summary>
    internal readonly record struct DrawEntry(int Queue, int Layer, int Order, float Depth, int Sequence, DrawItem Item)
    {
        public static int Compare(DrawEntry a, DrawEntry b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}

/// <summary>A rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
