namespace Engine.UI;

/// <summary>The alpha and interactable flag of an object and everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    // Groups active and enabled in the running host: with none, drawing asks no parent chain for its alpha.
    private static readonly ContextLocal<int> liveGroups = new();

    [SerializeField] private float alpha = 1f;
    [SerializeField] private bool interactable = true;

    /// <summary>Opacity of the group, kept within 0..1.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get => interactable; set => interactable = value; }

    protected override void OnEnable() => liveGroups.Value++;

    protected override void OnDisable() => liveGroups.Value--;

    /// <summary>Whether <paramref name="target"/> takes input: false when it or a parent has an enabled, non-interactable group.</summary>
    public static bool AllowsInput(GameObject? target)
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.interactable) return false;
        }
        return true;
    }

    /// <summary>The product of the alphas of the groups on <paramref name="target"/> and its parents.</summary>
    public static float AlphaOf(GameObject? target) => AlphaOf(target?.Transform);

    /// <summary>
    /// The product of the alphas of the enabled groups on <paramref name="target"/> and its parents: the opacity
    /// that everything drawn for that object is multiplied by.
    /// </summary>
    public static float AlphaOf(Transform? target)
    {
        if (target is null || liveGroups.Value <= 0) return 1f;
        float product = 1f;
        for (var t = target; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled) product *= group.alpha;
        }
        return product;
    }
}
