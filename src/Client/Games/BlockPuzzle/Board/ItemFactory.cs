using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// Decides what the decks deal: which shape templates (weighted by their chance and limited by the score or the
/// level), which colours, and which bonus blocks a new shape carries.
/// </summary>
public class ItemFactory : Behaviour
{
    /// <summary>The content folders of the shape and block templates.</summary>
    public const string ShapeFolder = BlockPuzzleTexts.ContentFolder + "/shapes";
    public const string ItemFolder = BlockPuzzleTexts.ContentFolder + "/items";

    public ShapeTemplate[] shapeTemplates = [];
    public ItemTemplate[] itemTemplates = [];
    public bool _oneColorMode;
    public int oneColorIndex;
    public FieldManager? field;
    public CellDeckManager? cellDeck;
    public TargetManager? targetManager;
    public LevelManager? levelManager;

    // The score sources of the endless modes, found once per engine context and kept while they exist.
    private static readonly ContextLocal<ClassicModeHandler?> classicHandler = new();
    private static readonly ContextLocal<TimedModeHandler?> timedHandler = new();

    protected override void Awake() => Init();

    /// <summary>The creation step: loads every shape and block template of the two folders.</summary>
    protected virtual void Init()
    {
        if (shapeTemplates.Length == 0) shapeTemplates = Resources.LoadAll<ShapeTemplate>(ShapeFolder);
        if (itemTemplates.Length == 0) itemTemplates = Resources.LoadAll<ItemTemplate>(ItemFolder);
    }

    public bool OneColorMode => _oneColorMode;

    /// <summary>The score of the classic game's handler, else of the timed game's, else 0.</summary>
    public static int GetCurrentScore()
    {
        if (!EngineObject.Exists(classicHandler.Value)) classicHandler.Value = FindObjectOfType<ClassicModeHandler>();
        if (classicHandler.Value is { } classic) return classic.score;
        if (!EngineObject.Exists(timedHandler.Value)) timedHandler.Value = FindObjectOfType<TimedModeHandler>();
        if (timedHandler.Value is { } timed) return timed.score;
        return 0;
    }

    private bool IsEligible(ShapeTemplate template)
    {
        if (levelManager is not null && levelManager.GetGameMode() == BlockPuzzleGameMode.Adventure)
            return levelManager.currentLevel >= template.spawnFromLevel;
        return GetCurrentScore() >= template.scoreForSpawn;
    }

    /// <summary>The eligible templates in loader order.</summary>
    public List<ShapeTemplate> GetEligibleTemplates()
    {
        var eligible = new List<ShapeTemplate>(shapeTemplates.Length);
        foreach (var template in shapeTemplates)
        {
            if (template is not null && IsEligible(template)) eligible.Add(template);
        }
        return eligible;
    }

    /// <summary>One pick weighted by the templates' chances; the last one when the draw lands on the total.</summary>
    public ShapeTemplate? GetRandomShapeTemplate() => WeightedPick(GetEligibleTemplates());

    private static ShapeTemplate? WeightedPick(List<ShapeTemplate> eligible)
    {
        if (eligible.Count == 0) return null;
        float total = 0f;
        foreach (var template in eligible) total += template.chanceForSpawn;
        return PickByWeight(eligible, GlobalRandom.Range(0f, total));
    }

    /// <summary>The template the draw <paramref name="r"/> in [0, total] lands on; the last one for a draw on the total.</summary>
    public static ShapeTemplate? PickByWeight(IReadOnlyList<ShapeTemplate> eligible, float r)
    {
        ArgumentNullException.ThrowIfNull(eligible);
        if (eligible.Count == 0) return null;
        foreach (var template in eligible)
        {
            if (r < template.chanceForSpawn) return template;
            r -= template.chanceForSpawn;
        }
        return eligible[^1];
    }

    /// <summary>
    /// A weighted pick outside <paramref name="used"/>, which it joins. When every eligible template is used, a
    /// plain weighted pick.
    /// </summary>
    public ShapeTemplate? GetUniqueShapeTemplate(HashSet<ShapeTemplate>? used)
    {
        var eligible = GetEligibleTemplates();
        if (used is null) return WeightedPick(eligible);
        var rest = eligible.FindAll(t => !used.Contains(t));
        var picked = WeightedPick(rest.Count > 0 ? rest : eligible);
        if (picked is not null) used.Add(picked);
        return picked;
    }

    /// <summary>Fills the pooled shape object with a unique weighted pick, its bonus blocks and a colour.</summary>
    public Shape? CreateRandomShape(HashSet<ShapeTemplate>? used, GameObject shapeObject)
    {
        ArgumentNullException.ThrowIfNull(shapeObject);
        var shape = shapeObject.GetComponent<Shape>();
        if (shape is null) return null;
        shape.Transform.LocalScale = global::System.Numerics.Vector3.One;
        var template = GetUniqueShapeTemplate(used);
        if (template is null)
        {
            PoolObject.Return(shapeObject);
            return null;
        }
        shape.SetTemplate(template);
        AddTargetBonuses(shape);
        if (GetColorTemplate() is { } colour) shape.UpdateColor(colour);
        return shape;
    }

    private void AddTargetBonuses(Shape shape)
    {
        if (targetManager?.GetTargets() is { } targets && targets.Exists(t => t.targetScriptable?.bonusItem is not null))
            AddBonusesToShape(shape, targets);
    }

    /// <summary>A shape that fits somewhere on the board, of the eligible templates in random order; none when none fits.</summary>
    public Shape? CreateFittingShape(GameObject shapeObject, HashSet<ShapeTemplate>? used)
    {
        ArgumentNullException.ThrowIfNull(shapeObject);
        var shape = shapeObject.GetComponent<Shape>();
        var eligible = GetEligibleTemplates();
        var candidates = used is null ? eligible : eligible.FindAll(t => !used.Contains(t));
        if (candidates.Count == 0) candidates = eligible;
        var keyed = candidates.Select(t => (Key: GlobalRandom.Value, Template: t)).ToList();
        keyed.Sort((a, b) => a.Key.CompareTo(b.Key));
        if (shape is not null)
        {
            foreach (var (_, template) in keyed)
            {
                shape.SetTemplate(template);
                if (GetColorTemplate() is { } colour) shape.UpdateColor(colour);
                if (field is not null && field.CanPlaceShapeAnywhere(shape))
                {
                    AddTargetBonuses(shape);
                    return shape;
                }
            }
        }
        PoolObject.Return(shapeObject);
        return null;
    }

    /// <summary>May give the shape one kind of bonus block of those the targets still ask for.</summary>
    public void AddBonusesToShape(Shape shape, List<Target> targets)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(targets);
        var remaining = new Dictionary<BonusItemTemplate, int>();
        foreach (var target in targets)
        {
            if (target.targetScriptable?.bonusItem is { } bonus) remaining[bonus] = target.amount;
        }
        void Count(BonusItemTemplate? bonus)
        {
            if (bonus is null || !remaining.TryGetValue(bonus, out int left)) return;
            left -= 1;
            if (left < 1) remaining.Remove(bonus);
            else remaining[bonus] = left;
        }
        if (field is not null)
        {
            var cells = field.GetCells();
            for (int r = 0; r < cells.GetLength(0); r++)
                for (int c = 0; c < cells.GetLength(1); c++)
                    if (cells[r, c] is { } cell && cell.HasBonus()) Count(cell.GetBonus());
        }
        foreach (var dealt in cellDeck?.GetShapes() ?? [])
        {
            foreach (var block in dealt.GetActiveItems())
                if (block.HasBonus()) Count(block.bonusItemTemplate);
        }
        var order = remaining.Select(p => (Key: GlobalRandom.Value, Bonus: p.Key, Count: p.Value)).ToList();
        order.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, bonus, count) in order)
        {
            if (count < 1) continue;
            if (GlobalRandom.Range(0, 3) == 0)
            {
                shape.AddBonus(bonus, count);
                return;
            }
        }
    }

    /// <summary>The fixed colour in a one-colour level; otherwise any colour but the first entry.</summary>
    public ItemTemplate? GetColorTemplate()
    {
        if (_oneColorMode) return GetOneColorTemplate();
        if (itemTemplates.Length < 2) return itemTemplates.Length == 1 ? itemTemplates[0] : null;
        return itemTemplates[GlobalRandom.Range(1, itemTemplates.Length)];
    }

    public ItemTemplate? GetOneColorTemplate() =>
        oneColorIndex >= 0 && oneColorIndex < itemTemplates.Length ? itemTemplates[oneColorIndex] : null;
}

/// <summary>The adventure mode's factory: a level whose type asks for it deals every shape in one colour.</summary>
public class ItemFactoryAdventure : ItemFactory, IPreLevelLoadListener
{
    public void OnLevelLoaded(Level level)
    {
        _oneColorMode = level?.levelType?.singleColorMode ?? false;
        if (_oneColorMode && itemTemplates.Length > 1) oneColorIndex = GlobalRandom.Range(1, itemTemplates.Length);
    }
}
