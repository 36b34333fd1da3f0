using System.Numerics;
using Engine;

namespace Client.Games.Other;

/// <summary>
/// Keeps copies of template objects for reuse: a registered template's copies are made in advance (with the template
/// deactivated, so that none runs its start-up logic), handed out by <see cref="Spawn(GameObject, Transform?, Vector3, Quaternion)"/>
/// and parked again by <see cref="Despawn"/>, inactive under the pool and far outside the view.
/// </summary>
public sealed class QorObjectPool : Behaviour
{
    /// <summary>Where parked copies wait.</summary>
    public static readonly Vector3 ParkingPosition = new(10000f, 10000f, 10000f);

    /// <summary>A template and how many copies of it are made in advance.</summary>
    [Serializable]
    public sealed class PoolItem
    {
        public GameObject? template;
        public int size;

        public PoolItem() { }

        public PoolItem(GameObject template, int size)
        {
            this.template = template;
            this.size = size;
        }
    }

    /// <summary>The parked copies of each registered template (a template is registered when it has a list, even an empty one).</summary>
    public readonly Dictionary<GameObject, List<GameObject>> freeLists = new(ReferenceEqualityComparer.Instance);

    /// <summary>The template of every live copy handed out.</summary>
    public readonly Dictionary<GameObject, GameObject> spawnedFrom = new(ReferenceEqualityComparer.Instance);

    public List<PoolItem> Pools = [];

    /// <summary>Registers <paramref name="template"/> with a preload size, once; a second call for it does nothing.</summary>
    public void AddPool(GameObject template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        foreach (var item in Pools)
            if (ReferenceEquals(item.template, template)) return;
        Pools.Add(new PoolItem(template, size));
        Preload(template, size);
    }

    public void PreloadAll()
    {
        foreach (var item in Pools.ToArray())
            if (item.template is not null) Preload(item.template, item.size);
    }

    /// <summary>Registers a template and makes <paramref name="size"/> parked copies; nothing for a missing or registered template.</summary>
    public void Preload(GameObject? template, int size)
    {
        if (!EngineObject.Exists(template) || freeLists.ContainsKey(template!)) return;
        var list = new List<GameObject>();
        freeLists[template!] = list;
        if (size <= 0) return;
        bool active = template!.ActiveSelf;
        template.SetActive(false);
        try
        {
            while (list.Count < size)
            {
                var copy = Instantiate(template);
                copy.Transform.SetParent(Transform, true);
                list.Add(copy);
            }
        }
        finally
        {
            template.SetActive(active);
        }
    }

    public GameObject Spawn(GameObject template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    public GameObject Spawn(GameObject template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);

    public GameObject Spawn(GameObject template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);

    public GameObject Spawn(GameObject template, Transform? parent, Vector3 localPosition) => Spawn(template, parent, localPosition, Quaternion.Identity);

    /// <summary>A parked copy of <paramref name="template"/> when there is one, else a new copy; at the local pose under <paramref name="parent"/>.</summary>
    public GameObject Spawn(GameObject template, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (freeLists.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var copy = free[0];
                free.RemoveAt(0);
                if (!EngineObject.Exists(copy)) continue;
                Place(copy, parent, localPosition, localRotation);
                copy.Transform.LocalScale = Vector3.One;
                copy.SetActive(true);
                spawnedFrom[copy] = template;
                return copy;
            }
            var made = Instantiate(template);
            Place(made, parent, localPosition, localRotation);
            spawnedFrom[made] = template;
            Debug.Log($"Object pool: a new copy of {template.Name}, none was parked.", this);
            return made;
        }
        var loose = Instantiate(template);
        Place(loose, parent, localPosition, localRotation);
        Debug.Log($"Object pool: {template.Name} is not registered; its copy will be destroyed when it is given back.", this);
        return loose;
    }

    private static void Place(GameObject copy, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = localPosition;
        copy.Transform.LocalRotation = localRotation;
    }

    /// <summary>Parks a copy the pool handed out; destroys any other object.</summary>
    public void Despawn(GameObject? go)
    {
        if (!EngineObject.Exists(go)) return;
        if (spawnedFrom.TryGetValue(go!, out var template)) ReturnToPool(go!, template);
        else Destroy(go);
    }

    private void ReturnToPool(GameObject copy, GameObject template)
    {
        if (!freeLists.TryGetValue(template, out var free)) freeLists[template] = free = [];
        free.Add(copy);
        spawnedFrom.Remove(copy);
        copy.Transform.SetParent(Transform, true);
        copy.Transform.Position = ParkingPosition;
        copy.SetActive(false);
    }
}
