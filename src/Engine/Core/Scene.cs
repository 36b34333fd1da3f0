namespace Engine;

/// <summary>
/// The live objects of one engine context and the per-frame callback lists. Lists keep creation order; entries of
/// destroyed components are cleared in place and the lists compacted at the end of the frame.
/// </summary>
internal sealed class Scene
{
    private readonly List<GameObject> roots = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<Behaviour?> updates = [];
    private readonly List<Behaviour?> lateUpdates = [];
    private readonly List<Behaviour?> fixedUpdates = [];
    private readonly List<Behaviour?> all = [];
    private readonly List<EngineObject> pendingDestroys = [];
    private readonly List<(EngineObject Target, double Due)> timedDestroys = [];
    private bool holes;

    public Scene(EngineContext context)
    {
        Context = context;
        Routines = new RoutineScheduler(context);
    }

    public EngineContext Context { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>Cameras and colliders in the order they were added, for the renderer and the ray casts.</summary>
    public readonly List<Camera> Cameras = [];
    public readonly List<Collider> Colliders = [];
    public readonly List<Collider2D> Colliders2D = [];
    internal readonly ContactTracker Contacts = new();
    internal readonly RigidbodySimulation Bodies = new();
    internal readonly Rigidbody2DSteps Bodies2D = new();
    internal readonly Trigger2DTracker Triggers2D = new();

    /// <summary>The animation step's stages.</summary>
    public readonly AnimationSteps Steps = new();

    public void AddRoot(GameObject go) => roots.Add(go);

    public void RemoveRoot(GameObject go) => roots.Remove(go);

    public int RootIndex(GameObject go) => roots.IndexOf(go);

    public void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void QueueStart(Behaviour b) => startQueue.Add(b);

    public void Register(Behaviour b)
    {
        all.Add(b);
        if ((b.Overrides & CallbackSet.Update) != 0) updates.Add(b);
        if ((b.Overrides & CallbackSet.LateUpdate) != 0) lateUpdates.Add(b);
        if ((b.Overrides & CallbackSet.FixedUpdate) != 0) fixedUpdates.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        Clear(all, b);
        if ((b.Overrides & CallbackSet.Update) != 0) Clear(updates, b);
        if ((b.Overrides & CallbackSet.LateUpdate) != 0) Clear(lateUpdates, b);
        if ((b.Overrides & CallbackSet.FixedUpdate) != 0) Clear(fixedUpdates, b);
        holes = true;
    }

    private static void Clear(List<Behaviour?> list, Behaviour b)
    {
        int i = list.LastIndexOf(b);
        if (i >= 0) list[i] = null;
    }

    /// <summary>Starts every component that became active and enabled before this frame's update.</summary>
    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var due = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in due)
            if (b.IsAlive) b.TryStart();
    }

    public void RunUpdates() => Run(updates, Callback.Update);

    public void RunLateUpdates() => Run(lateUpdates, Callback.LateUpdate);

    /// <summary>
    /// One fixed step's callbacks, in creation order of the components: a game manager created before its pieces
    /// steps its physics world before they do their own per-step work, in the game and in the tool scenes alike.
    /// </summary>
    public void RunFixedUpdates() => Run(fixedUpdates, Callback.FixedUpdate);

    private static void Run(List<Behaviour?> list, Callback callback)
    {
        // Components added during the pass are not called until the next frame: they have not started yet.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is not null && b.Started && b.IsActiveAndEnabled) b.Run(callback);
        }
    }

    /// <summary>Every behaviour in creation order, with holes (null or destroyed) where some went; compacted at the end of the frame.</summary>
    internal IReadOnlyList<Behaviour?> Behaviours => all;

    /// <summary>Every live behaviour, in creation order.</summary>
    public IEnumerable<Behaviour> AllBehaviours()
    {
        int count = all.Count;
        for (int i = 0; i < count; i++)
        {
            var b = all[i];
            if (b is not null && b.IsAlive) yield return b;
        }
    }

    public void ScheduleDestroy(EngineObject target, float delay)
    {
        // A target asked for twice is destroyed once: the pass skips what is already gone.
        if (delay > 0f) timedDestroys.Add((target, Context.Time.ScaledTime + delay));
        else pendingDestroys.Add(target);
    }

    /// <summary>End of frame: applies the destroys that are due, then compacts the callback lists.</summary>
    public void ApplyDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            double now = Context.Time.ScaledTime;
            for (int i = 0; i < timedDestroys.Count; i++)
            {
                if (timedDestroys[i].Due > now) continue;
                pendingDestroys.Add(timedDestroys[i].Target);
                timedDestroys.RemoveAt(i--);
            }
        }
        // Destroy callbacks may destroy more objects; those go in the same pass.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var o = pendingDestroys[i];
            if (o.IsAlive) o.DestroyFromScene();
        }
        pendingDestroys.Clear();
        if (holes)
        {
            all.RemoveAll(b => b is null);
            updates.RemoveAll(b => b is null);
            lateUpdates.RemoveAll(b => b is null);
            fixedUpdates.RemoveAll(b => b is null);
            holes = false;
        }
    }

    /// <summary>Destroys every object that does not survive a scene load.</summary>
    public void DestroyNonPersistent()
    {
        foreach (var go in roots.ToArray())
            if (!go.Persistent && !go.IsTemplateRoot) EngineObject.DestroyImmediate(go);
    }

    public IEnumerable<T> FindComponents<T>(bool includeInactive) where T : Component
    {
        foreach (var root in roots.ToArray())
        {
            if (root.IsTemplateRoot) continue;
            foreach (var c in root.GetComponentsInChildren<T>(includeInactive)) yield return c;
        }
    }

    public GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in roots.ToArray())
        {
            var found = Search(root, go => go.Name == name);
            if (found is not null) return found;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var root in roots.ToArray())
        {
            var found = Search(root, go => go.Tag == tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? Search(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        foreach (var child in go.Transform.ChildrenSnapshot())
        {
            var found = Search(child.GameObject, match);
            if (found is not null) return found;
        }
        return null;
    }
}
