namespace Engine;

/// <summary>A scene object: a named node of the hierarchy that carries components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = [];
    private Component[]? componentsSnapshot;
    private readonly Scene scene;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, template: false) { }

    /// <summary>Creates an object and adds components of the given types, in order.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, template: false)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>A copy of <paramref name="source"/>'s own settings, not yet active: callbacks start once the copy is complete.</summary>
    internal static GameObject CreateInert(GameObject source)
    {
        var copy = new GameObject(source.Name, template: false)
        {
            activeSelf = source.activeSelf,
            layer = source.layer,
            Tag = source.Tag,
            activeInHierarchy = false,
        };
        return copy;
    }

    private GameObject(string name, bool template)
    {
        scene = EngineContext.Current.Scene;
        SceneThread.Check(scene.Context, "Creating the object " + name);
        Name = name;
        IsTemplateRoot = template;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene.AddRoot(this);
        activeInHierarchy = !template;
    }

    /// <summary>
    /// Creates the root of a template: an object kept out of the scene (never active, never updated, kept across
    /// scene loads) whose copies made by <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> are live.
    /// Objects parented under it become part of the template.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public Transform Transform { get; }

    internal Scene Scene => scene;

    internal EngineContext Context => scene.Context;

    internal bool IsTemplateRoot { get; }

    /// <summary>True for an object that belongs to a template rather than to the scene.</summary>
    public bool IsTemplate => Transform.Root.GameObject.IsTemplateRoot;

    /// <summary>Set on hierarchy roots that survive scene loads.</summary>
    internal bool Persistent { get; set; }

    public bool IsPersistent => Transform.Root.GameObject.Persistent || IsTemplate;

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, in the scene, and not destroyed.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && IsAlive;

    internal bool ActiveInHierarchyRaw => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (!IsAlive || activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Recomputes the in-hierarchy state from the parent, cascading enable and disable to components and children.</summary>
    internal void RefreshActivation()
    {
        var parent = Transform.Parent;
        bool parentActive = parent is null ? !IsTemplateRoot : parent.GameObject.activeInHierarchy;
        SetActiveInHierarchy(parentActive && activeSelf);
    }

    private void SetActiveInHierarchy(bool active)
    {
        if (activeInHierarchy == active) return;
        activeInHierarchy = active;
        foreach (var c in ComponentsSnapshot())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            if (active)
            {
                if (!activeInHierarchy) break;
                b.HandleActivated();
            }
            else
            {
                b.HandleDeactivated();
            }
        }
        foreach (var child in Transform.ChildrenSnapshot())
        {
            var go = child.GameObject;
            go.SetActiveInHierarchy(activeInHierarchy && go.activeSelf);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>The first component of type T, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        SceneThread.Check(Context, "Adding a component to " + Name);
        component.Attach(this);
        components.Add(component);
        componentsSnapshot = null;
        component.OnAttached();
        if (component is Behaviour b && activeInHierarchy) b.HandleActivated();
        return component;
    }

    /// <summary>Attaches a component copied from a template without running any callback yet.</summary>
    internal void AddCopiedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        componentsSnapshot = null;
        component.OnAttached();
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component)) componentsSnapshot = null;
    }

    /// <summary>The components as an array that stays valid while components come and go; kept until they change.</summary>
    internal Component[] ComponentsSnapshot() => componentsSnapshot ??= [.. components];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Appends the components of type T to <paramref name="results"/> (which is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !QueryActive(this)) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in go.Transform.ChildrenSnapshot())
        {
            if (!includeInactive && !child.GameObject.activeSelf) continue;
            var found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (!includeInactive && !QueryActive(this)) return;
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        foreach (var c in go.components)
            if (c is T t && c.IsAlive) results.Add(t);
        foreach (var child in go.Transform.ChildrenSnapshot())
            if (includeInactive || child.GameObject.activeSelf) CollectInChildren(child.GameObject, includeInactive, results);
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !QueryActive(t.GameObject)) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !QueryActive(t.GameObject)) continue;
            foreach (var c in t.GameObject.components)
                if (c is T x && c.IsAlive) list.Add(x);
        }
        return [.. list];
    }

    /// <summary>Active for queries: in the scene, active in hierarchy; in a template, active along the chain.</summary>
    private static bool QueryActive(GameObject go)
    {
        if (go.activeInHierarchy) return go.IsAlive;
        if (!go.IsTemplate) return false;
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.activeSelf) return false;
        return true;
    }

    /// <summary>Calls the message handler of that name on every component of this object that has one; none is fine.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        foreach (var c in ComponentsSnapshot())
            if (c.IsAlive) Messages.Deliver(c, methodName, argument);
    }

    /// <summary>
    /// <see cref="SendMessage(string, object?)"/> that, with <see cref="SendMessageOptions.RequireReceiver"/>, logs one
    /// error naming the message and the object when no component of the object handles it.
    /// </summary>
    public void SendMessage(string methodName, object? argument, SendMessageOptions options)
    {
        bool received = false;
        foreach (var c in ComponentsSnapshot())
            if (c.IsAlive && Messages.Deliver(c, methodName, argument)) received = true;
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"The message {methodName} has no receiver on the object {Name}.", this);
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        if (!IsAlive) return;
        SendMessage(methodName, argument);
        foreach (var child in Transform.ChildrenSnapshot())
            if (child.GameObject.activeSelf) child.GameObject.BroadcastMessage(methodName, argument);
    }

    /// <summary>
    /// Finds an active object by name; a name with '/' is a path from a root object.
    /// </summary>
    public static GameObject? Find(string name) => EngineContext.Current.Scene.FindObject(name);

    /// <summary>The first active object with the given tag.</summary>
    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scene.FindByTag(tag);

    private protected override void DestroyNow()
    {
        if (!IsAlive) return;
        SetActiveInHierarchy(false);
        foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.DestroyNow();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (i >= components.Count) continue;
            var c = components[i];
            if (c is not Engine.Transform) c.DestroyFromScene();
        }
        Transform.DetachForDestroy();
        IsAlive = false;
        Transform.MarkGone();
    }
}
