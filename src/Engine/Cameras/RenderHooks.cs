namespace Engine;

/// <summary>The callbacks the renderer runs while it draws a frame.</summary>
internal static class RenderHooks
{
    /// <summary>Before a camera draws: it becomes <see cref="Camera.Current"/>, then its pre-cull hooks run.</summary>
    public static void BeginCamera(Camera camera)
    {
        camera.GameObject.Context.CurrentCamera = camera;
        camera.RunPreCull();
    }

    public static void EndCamera(Camera camera) => camera.GameObject.Context.CurrentCamera = null;

    /// <summary>Before the current camera draws an object: its components' will-render callbacks.</summary>
    public static void WillRenderObject(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled && (b.Overrides & CallbackSet.WillRenderObject) != 0) b.Run(Callback.WillRenderObject);
    }

    /// <summary>The immediate-mode GUI pass, after all cameras.</summary>
    public static void Gui(EngineContext context)
    {
        foreach (var b in context.Scene.AllBehaviours().ToArray())
            if (b.IsActiveAndEnabled && (b.Overrides & CallbackSet.GUI) != 0) b.Run(Callback.GUI);
    }
}
