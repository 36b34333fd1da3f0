using System.Diagnostics;

namespace Engine;

/// <summary>
/// In Debug builds, scene changes (creating and destroying objects, adding components, moving transforms)
/// check that they run on the engine's main thread; Release builds leave the calls out.
/// </summary>
internal static class SceneThread
{
    /// <summary>Throws when the change runs off the context's main thread while a host runs the context.</summary>
    [Conditional("DEBUG")]
    internal static void Check(EngineContext context, string change)
    {
        if (context.Log.IsMainThreadOrUnbound) return;
        var thread = Thread.CurrentThread;
        throw new InvalidOperationException(
            $"{change} ran on thread {thread.ManagedThreadId} ({thread.Name ?? "unnamed"}), not on the engine's main thread.");
    }

    /// <summary>The check for a change of a component's object, once it is attached to one.</summary>
    [Conditional("DEBUG")]
    internal static void Check(Component component, string change)
    {
        if (component.AttachedObject is { } go) Check(go.Context, change);
    }
}
