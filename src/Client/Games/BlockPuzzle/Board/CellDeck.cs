using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>One slot below the board holding at most one shape; a shape that fits nowhere shows half transparent.</summary>
public class CellDeck : Behaviour
{
    public const float ArrivalSeconds = 0.5f;
    public const float SlotScale = 0.5f;
    public const float NoFitAlpha = 0.5f;

    public Shape? shape;
    public GameObject? fxTemplate;
    public FieldManager? field;

    protected override void Update()
    {
        if (shape is null || field is null) return;
        SetShapeAlpha(shape, field.CanPlaceShapeAnywhere(shape) ? 1f : NoFitAlpha);
    }

    public bool IsEmpty() => shape is null;

    /// <summary>Puts a shape into the slot (none empties it): it grows from nothing to half size with an overshoot.</summary>
    public void FillDeck(Shape? arriving)
    {
        shape = arriving;
        if (arriving is null) return;
        var t = arriving.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        var target = new Vector3(SlotScale);
        t.LocalScale = Vector3.Zero;
        if (fxTemplate is not null) PoolObject.GetObjectAt(fxTemplate, t.Position);
        Tweens.Scale(t, target, ArrivalSeconds).SetEase(Ease.OutBack).OnComplete(() => t.LocalScale = target);
    }

    /// <summary>Sends the shape back to its pool and forgets it.</summary>
    public void ClearDeck()
    {
        if (shape is not null) PoolObject.Return(shape.GameObject);
        shape = null;
    }

    /// <summary>Destroys the shape object instead of pooling it.</summary>
    public void DestroyShape()
    {
        if (shape is not null) Destroy(shape.GameObject);
        shape = null;
    }

    public static void SetShapeAlpha(Shape shape, float alpha)
    {
        ArgumentNullException.ThrowIfNull(shape);
        foreach (var block in shape.GetActiveItems()) block.SetAlpha(alpha);
    }
}

/// <summary>
/// The slots below the board: deals a set of shapes at level start, takes a placed shape out of its slot and
/// deals a new set once every slot is empty.
/// </summary>
public class CellDeckManager : Behaviour
{
    public const float DealDelay = 0.2f;

    public CellDeck[] cellDecks = [];
    public FieldManager? field;
    public ItemFactory? itemFactory;
    public GameObject? shapeObjectTemplate;
    public HashSet<ShapeTemplate> usedTemplates = [];

    protected override void OnEnable() => EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Subscribe(OnShapePlaced);

    protected override void OnDisable()
    {
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Unsubscribe(OnShapePlaced);
        ClearAllDecks();
    }

    private static bool TutorialMode => BlockPuzzleGameManager.instance?.isTutorialMode ?? false;

    private GameObject TakeShapeObject()
    {
        var template = shapeObjectTemplate ?? throw new InvalidOperationException("The decks have no shape template.");
        return PoolObject.GetObject(template);
    }

    /// <summary>The shapes of the slots that hold one, in slot order.</summary>
    public Shape[] GetShapes()
    {
        var shapes = new List<Shape>(cellDecks.Length);
        foreach (var deck in cellDecks)
        {
            if (deck is not null && deck.shape is not null) shapes.Add(deck.shape);
        }
        return [.. shapes];
    }

    public void OnShapePlaced(Shape shape)
    {
        RemoveShape(shape);
        if (TutorialMode) return;
        foreach (var deck in cellDecks)
        {
            if (deck is not null && !deck.IsEmpty()) return;
        }
        var used = new HashSet<ShapeTemplate>();
        foreach (var dealt in GetShapes())
        {
            if (dealt.shapeTemplate is not null) used.Add(dealt.shapeTemplate);
        }
        int fitCount = 0;
        int count = cellDecks.Length;
        for (int i = 0; i < count; i++)
        {
            var deck = cellDecks[i];
            if (deck is null || !deck.IsEmpty() || itemFactory is null) continue;
            var shapeObject = TakeShapeObject();
            var dealt = fitCount > 1 || i < count - 2 ? itemFactory.CreateRandomShape(used, shapeObject) : itemFactory.CreateFittingShape(shapeObject, null);
            bool fits = field is not null && field.CanPlaceShapeAnywhere(dealt);
            deck.FillDeck(dealt);
            if (fits) fitCount++;
        }
    }

    /// <summary>Empties every slot holding the shape; a shape in no slot is ignored.</summary>
    public void RemoveShape(Shape? shape)
    {
        if (shape is null) return;
        foreach (var deck in cellDecks)
        {
            if (deck is null || !ReferenceEquals(deck.shape, shape)) continue;
            deck.FillDeck(null);
            PoolObject.Return(shape.GameObject);
        }
    }

    public void ClearAllDecks()
    {
        foreach (var deck in cellDecks) deck?.ClearDeck();
    }

    /// <summary>Bound to the level manager's level-loaded notification: the opening deal, a moment later.</summary>
    [Message]
    public void OnSceneActivated(Level level)
    {
        if (TutorialMode) return;
        StartRoutine(DealLater());
    }

    private IEnumerator DealLater()
    {
        yield return new WaitForSeconds(DealDelay);
        FillAllDecks();
    }

    /// <summary>The deal at level start: fitting shapes of distinct templates while enough of them fit.</summary>
    public void FillAllDecks()
    {
        if (itemFactory is null) return;
        if (Array.TrueForAll(cellDecks, d => d is null || d.IsEmpty())) usedTemplates.Clear();
        foreach (var deck in cellDecks)
        {
            if (deck is null) continue;
            deck.ClearDeck();
            var dealt = itemFactory.CreateFittingShape(TakeShapeObject(), usedTemplates)
                ?? itemFactory.CreateRandomShape(usedTemplates, TakeShapeObject());
            deck.FillDeck(dealt);
            if (dealt?.shapeTemplate is { } template) usedTemplates.Add(template);
        }
    }

    /// <summary>The deal after a continue: a fitting shape in every slot, or an empty slot where nothing fits.</summary>
    public void RefillWithFittingShapes()
    {
        if (itemFactory is null) return;
        foreach (var deck in cellDecks)
        {
            if (deck is null) continue;
            deck.ClearDeck();
            deck.FillDeck(itemFactory.CreateFittingShape(TakeShapeObject(), null));
        }
    }

    /// <summary>The tutorial's deal: the given templates, one per slot.</summary>
    public void FillWithTemplates(ShapeTemplate?[]? templates)
    {
        if (templates is not { Length: > 0 }) return;
        ClearAllDecks();
        for (int i = 0; i < Math.Min(cellDecks.Length, templates.Length); i++)
        {
            if (cellDecks[i] is { } deck && deck.IsEmpty() && templates[i] is { } template) deck.FillDeck(MakeShape(template));
        }
    }

    /// <summary>Gives the first empty slot a shape of the template; nothing when every slot is full.</summary>
    public void AddShapeToFreeDeck(ShapeTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        foreach (var deck in cellDecks)
        {
            if (deck is null || !deck.IsEmpty()) continue;
            deck.FillDeck(MakeShape(template));
            return;
        }
    }

    private Shape? MakeShape(ShapeTemplate template)
    {
        var shape = TakeShapeObject().GetComponent<Shape>();
        if (shape is null) return null;
        shape.SetTemplate(template);
        if (itemFactory?.GetColorTemplate() is { } colour) shape.UpdateColor(colour);
        return shape;
    }
}
