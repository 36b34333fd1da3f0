using System.Numerics;
using Engine;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// Keeps switched-off copies of one template object in a queue for reuse. Pools are registered by the
/// template's name, and a pooled object carries that name, which is how it finds its pool again. With pooling
/// switched off in the game settings, every request makes a new object and every return destroys it.
/// </summary>
public class PoolObject : Behaviour
{
    // The registry of the running game, per engine context.
    private static readonly ContextLocal<Dictionary<string, PoolObject>> registry = new(static () => new(StringComparer.Ordinal));

    public GameObject? objectTemplate;

    private readonly Queue<GameObject> queue = new();

    /// <summary>The registered pools by template name.</summary>
    public static IReadOnlyDictionary<string, PoolObject> pools => registry.Value;

    /// <summary>Objects waiting in the queue.</summary>
    public int QueuedCount => queue.Count;

    protected override void Awake() => Init();

    /// <summary>The creation step: a pool with a template registers itself.</summary>
    protected virtual void Init()
    {
        if (objectTemplate is not null) Register(objectTemplate);
    }

    protected override void OnDestroy() => registry.Value.Clear();

    public void Register(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        registry.Value[template.Name] = this;
    }

    /// <summary>A new clone of the template under this pool's object, named like the template.</summary>
    public GameObject CreateInstance()
    {
        var template = objectTemplate ?? throw new InvalidOperationException($"The pool {Name} has no template.");
        var clone = Instantiate(template, Transform);
        clone.Name = template.Name;
        return clone;
    }

    private static bool PoolingOn => BlockPuzzleGameManager.instance?.GameSettings?.enablePool ?? false;

    public GameObject Get()
    {
        if (!PoolingOn) return Activate(CreateInstance());
        var taken = queue.Count > 0 ? queue.Dequeue() : CreateInstance();
        // One that somebody switched on again while it waited is skipped once, when another waits behind it.
        if (EngineObject.Exists(taken) && taken.ActiveSelf && queue.Count > 0) taken = queue.Dequeue();
        if (!EngineObject.Exists(taken)) taken = CreateInstance();
        return Activate(taken);
    }

    private static GameObject Activate(GameObject o)
    {
        o.SetActive(true);
        return o;
    }

    /// <summary>Makes the pool clone <paramref name="template"/> from now on; what waits in it, made from the old one, goes.</summary>
    public void TakeTemplate(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        objectTemplate = template;
        while (queue.Count > 0)
        {
            var old = queue.Dequeue();
            if (EngineObject.Exists(old)) Destroy(old);
        }
    }

    internal void Enqueue(GameObject o)
    {
        if (!queue.Contains(o)) queue.Enqueue(o);
    }

    /// <summary>Puts an object back: switched off and queued in its pool, or destroyed without pooling.</summary>
    public static void Return(GameObject? o)
    {
        if (!EngineObject.Exists(o)) return;
        if (BlockPuzzleGameManager.instance is null || !PoolingOn)
        {
            Destroy(o);
            return;
        }
        if (o!.ActiveSelf) o.SetActive(false);
        if (registry.Value.TryGetValue(o.Name, out var pool) && EngineObject.Exists(pool)) pool.Enqueue(o);
    }

    /// <summary>An object of the template's pool, which is made under the pools' parent when none is registered.</summary>
    public static GameObject GetObject(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (registry.Value.TryGetValue(template.Name, out var pool) && EngineObject.Exists(pool))
        {
            // The template went with the panel that held it (the game opened again makes a new one): the pool takes the new one.
            if (!ReferenceEquals(pool.objectTemplate, template) && !EngineObject.Exists(pool.objectTemplate)) pool.TakeTemplate(template);
            return pool.Get();
        }
        var holder = new GameObject(template.Name);
        var made = holder.AddComponent<PoolObject>();
        holder.Transform.SetParent(PoolParent().Transform, false);
        made.objectTemplate = template;
        holder.Transform.LocalScale = Vector3.One;
        made.Register(template);
        return made.Get();
    }

    public static GameObject GetPooledObject(GameObject template) => GetObject(template);

    public static GameObject GetObjectAt(GameObject template, Vector3 position)
    {
        var o = GetObject(template);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>An object of the pool registered under the name; none, with an error, for an unknown name.</summary>
    public static GameObject? GetObjectByName(string name)
    {
        if (name is not null && registry.Value.TryGetValue(name, out var pool) && EngineObject.Exists(pool)) return pool.Get();
        Debug.LogError(BlockPuzzleTexts.UnknownPoolError + name + BlockPuzzleTexts.UnknownPoolErrorEnd);
        return null;
    }

    private static GameObject PoolParent() =>
        GameObject.Find(BlockPuzzleTexts.PoolParentName) ?? new GameObject(BlockPuzzleTexts.PoolParentName);
}

/// <summary>A pool that fills its queue at creation.</summary>
public sealed class InitialAmountPool : PoolObject
{
    public int initialCapacity;

    protected override void Init()
    {
        base.Init();
        if (objectTemplate is null) return;
        for (int i = 0; i < initialCapacity; i++)
        {
            var o = CreateInstance();
            o.SetActive(false);
            Enqueue(o);
        }
    }
}

/// <summary>Sends its pooled object back after a set time; switching the object off returns it too.</summary>
public sealed class AutoReturnToPool : Behaviour
{
    private const string ReturnMethod = nameof(ReturnToPool);

    public float timeToReturn;

    protected override void OnEnable()
    {
        if (timeToReturn > 0f) Invoke(ReturnMethod, timeToReturn);
    }

    [Message]
    public void ReturnToPool() => GameObject.SetActive(false);

    protected override void OnDisable()
    {
        CancelInvoke();
        PoolObject.Return(GameObject);
    }
}
