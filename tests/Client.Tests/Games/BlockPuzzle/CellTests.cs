/*
 * Checks single squares, bounds over several squares and shapes with custom blocks, on objects
 * built in code without level files. CellFixture makes a complete square and coloured templates,
 * and the tests fill, preview, highlight, restore and clear it, reading the result from its busy
 * flag, its item's transparency and its scale. Animated steps need the fixture to run time before
 * they are checked. Custom items come from static pools keyed by the template's name, one set for
 * Cell and another for Shape, so the tests also count what is taken and given back.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A board square built in code: its background sprite, an item of seven layers with a bonus view, and a collider.</summary>
internal static class CellFixture
{
    /// <summary>
    /// The object is switched off while it is put together and on again only when the item, layers,
    /// bonus view and image are assigned, so activation code finds them in place. The item's widget
    /// is used only after that.
    /// </summary>
    public static Cell Make(string name = "Cell 0 0")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var image = go.AddComponent<UISprite>();
        // 100 by 100 gives the collider an extent of 50 to either side, on which the bounds test
        // relies.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        var itemObject = new GameObject("Item");
        itemObject.Transform.SetParent(go.Transform, false);
        itemObject.AddComponent<UIWidget>();
        var item = itemObject.AddComponent<Item>();
        // The index order matters to the layer tests: 0 background, 1 underlay, 2 bottom, 3 top, 4
        // left, 5 right, 6 overlay.
        var layers = new UISprite[7];
        for (int k = 0; k < 7; k++)
        {
            var layer = new GameObject("Layer" + k);
            layer.Transform.SetParent(itemObject.Transform, false);
            layers[k] = layer.AddComponent<UISprite>();
        }
        (item.backgroundColor, item.underlayColor, item.bottomColor, item.topColor, item.leftColor, item.rightColor, item.overlayColor)
            = (layers[0], layers[1], layers[2], layers[3], layers[4], layers[5], layers[6]);
        var bonusObject = new GameObject("Bonus");
        bonusObject.Transform.SetParent(itemObject.Transform, false);
        item.bonus = bonusObject.AddComponent<Bonus>();
        item.bonus.image = bonusObject.AddComponent<UISprite>();
        var cell = go.AddComponent<Cell>();
        cell.item = item;
        cell.image = image;
        go.SetActive(true);
        // An empty square still has its item, just fully transparent, so a new one has to start at
        // 0.
        cell.itemWidget!.SetAlpha(0f);
        return cell;
    }

    /// <summary>
    /// Only the background and top get a sprite name, and red alone tells two templates apart.
    /// </summary>
    public static ItemTemplate Template(float red, params int[] enabledLayers)
    {
        var t = DataAsset.CreateInstance<ItemTemplate>();
        t.Name = "T" + red;
        t.backgroundColor = t.topColor = t.bottomColor = new Color(red, 0.5f, 0.5f, 1f);
        t.backgroundSprite = "bg";
        t.topSprite = "top";
        // Turns layer numbers into seven flags: 0 and 3 give true, false, false, true, false,
        // false, false. With no numbers the template keeps its own defaults.
        if (enabledLayers.Length > 0) t.colorEnable = [.. Enumerable.Range(0, 7).Select(enabledLayers.Contains)];
        return t;
    }
}

public sealed class CellTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Tells the states apart: 0 for an empty square, PreviewAlpha for a preview, 1 for a filled
    /// one.
    /// </summary>
    private static float Alpha(Cell c) => c.itemWidget!.GetAlpha();

    [Fact]
    public void RestoringUndoesPreviewsAndHighlightsButLeavesAFilledSquareFilled()
    {
        var red = CellFixture.Template(1f);
        var blue = CellFixture.Template(0.2f);
        var filled = CellFixture.Make();
        filled.FillCell(red);
        // Leaves the item as a half-finished animation would, to show that restoring also resets
        // the scale.
        filled.item!.Transform.LocalScale = new Vector3(0.5f);
        filled.RestoreCell();
        Assert.Equal((true, 1f, Vector3.One), (filled.busy, Alpha(filled), filled.item.Transform.LocalScale));

        var empty = CellFixture.Make("Cell 0 1");
        empty.ShowPreview(red);
        Assert.Equal(Cell.PreviewAlpha, Alpha(empty));
        // A preview doesn't make the square busy. It counts as taken only when asked in preview
        // mode, so a real placement there is still allowed.
        Assert.False(empty.IsEmpty(previewMode: true));
        Assert.True(empty.IsEmpty(previewMode: false));
        empty.RestoreCell();
        Assert.Equal((false, 0f), (empty.busy, Alpha(empty)));

        // The highlight puts its own template on the item and keeps the old one in savedTemplate;
        // restoring puts red back and empties savedTemplate, so a later restore can't bring back
        // an old colour.
        filled.ShowLineHighlight(blue);
        Assert.Same(blue, filled.item.itemTemplate);
        filled.RestoreCell();
        Assert.Same(red, filled.item.itemTemplate);
        Assert.True(filled.busy);
        Assert.Null(filled.savedTemplate);
    }

    [Fact]
    public void ABonusBlockKeepsItsColoursUnderAHighlight()
    {
        var red = CellFixture.Template(1f);
        var cell = CellFixture.Make();
        cell.FillCell(red);
        cell.SetBonus(DataAsset.CreateInstance<BonusItemTemplate>());

        cell.ShowLineHighlight(CellFixture.Template(0.2f));

        Assert.Same(red, cell.item!.itemTemplate);
        // Red stays at 1; had the highlight been applied it would be 0.2.
        Assert.Equal(1f, cell.item.backgroundColor!.GetColor().R);
        Assert.True(cell.HasBonus());
    }

    [Fact]
    public void ClearingShrinksTheItemThenEmptiesTheSquareEvenWhenAskedTwice()
    {
        var cell = CellFixture.Make();
        cell.FillCell(CellFixture.Template(1f));
        cell.SetBonus(DataAsset.CreateInstance<BonusItemTemplate>());
        cell.SetDestroying(true);
        // A filled square marked for clearing already counts as free in preview mode, before its
        // item is gone.
        Assert.True(cell.IsEmpty(previewMode: true));

        cell.DestroyCell();
        f.RunSeconds(0.1f);
        // The second call comes while the item is still shrinking and must not keep it from
        // finishing.
        cell.DestroyCell();
        Assert.InRange(cell.item!.Transform.LocalScale.X, 0.01f, 0.99f);
        f.RunSeconds(0.25f);

        // The scale is back at one although the item had shrunk, so the next block put here shows
        // at full size. The bonus and both flags are gone as well.
        Assert.Equal((false, false, 0f, Vector3.One, false), (cell.busy, cell.destroying, Alpha(cell), cell.item.Transform.LocalScale, cell.HasBonus()));
    }

    [Fact]
    public void OnlyTheEnabledLayersShowAndFade()
    {
        var cell = CellFixture.Make();
        cell.FillCell(CellFixture.Template(1f, 0, 3));
        var alphas = cell.item!.Layers.Select(l => l!.GetAlpha()).ToArray();
        Assert.Equal([1f, 0f, 0f, 1f, 0f, 0f, 0f], alphas);
        Assert.Equal("top", cell.item.topColor!.GetSpriteName());
        // The template names no sprite for the left layer, so its name is empty and not left over.
        Assert.Equal("", cell.item.leftColor!.GetSpriteName());

        cell.item.SetAlpha(0.5f);
        // Fading must skip the disabled layers: setting them to 0.5 as well would make hidden
        // layers appear.
        Assert.Equal([0.5f, 0f, 0f, 0.5f, 0f, 0f, 0f], cell.item.Layers.Select(l => l!.GetAlpha()));
    }

    [Fact]
    public void MarkPulseAndSize()
    {
        var cell = CellFixture.Make("Cell 2 3");
        // The mark colours the square's own background image and not the item, so it works on an
        // empty square.
        cell.MarkHighlighted();
        Assert.Equal(Cell.MarkColour, cell.image!.GetColor());

        cell.FillCell(CellFixture.Template(1f));
        cell.AnimateFill();
        f.RunSeconds(0.1f);
        // The pulse is at half size after 0.1 s and back at full size by 0.22 s.
        Assert.Equal(0.5f, cell.item!.Transform.LocalScale.X, 2);
        f.RunSeconds(0.12f);
        Assert.Equal(1f, cell.item.Transform.LocalScale.X, 3);

        cell.Transform.Position = new Vector3(0.3f, 0.2f, 0f);
        // Pushes the item off its square so that the later check proves it was brought back. The
        // size and the name change at once, the position only after a short run of time.
        cell.item.Transform.LocalPosition = new Vector3(5, 5, 0);
        cell.InitSize(90, 80);
        Assert.Equal((90, 80), (cell.image.GetWidth(), cell.image.GetHeight()));
        Assert.Equal("Item Cell 2 3", cell.item.Name);
        f.RunSeconds(0.12f);
        Assert.Equal(cell.Transform.Position, cell.item.Transform.Position);
    }

    [Fact]
    public void ADisabledSquareHasItsColliderOffAndItsBoundsAreTheColliders()
    {
        var cell = CellFixture.Make();
        cell.Transform.Position = new Vector3(10, 20, 0);
        // Centre (10, 20) plus half the collider's 100 gives (60, 70).
        Assert.Equal(new Vector3(60, 70, 0), cell.GetBounds().Max);
        Assert.True(cell.IsEnabled());
        cell.DisableCell();
        Assert.True(cell.IsDisabled());
    }

    [Fact]
    public void ACustomItemStandsInUntilTheSquareIsRestored()
    {
        var cell = CellFixture.Make();
        var customTemplate = GameObject.CreateTemplate("Crystal");
        customTemplate.AddComponent<UIWidget>();
        customTemplate.AddComponent<Item>();
        var template = CellFixture.Template(1f);
        template.customItemTemplate = customTemplate;
        var own = cell.item;

        cell.FillCell(template);
        Assert.NotSame(own, cell.item);
        Assert.Equal("Crystal", cell.item!.Name);
        Assert.False(own!.GameObject.ActiveSelf);
        var custom = cell.item;

        // A busy square keeps its contents when restored, so the flag is cleared by hand to make
        // it let go of the custom item.
        cell.busy = false;
        cell.RestoreCell();
        Assert.Same(own, cell.item);
        Assert.True(own.GameObject.ActiveSelf);
        Assert.False(custom.GameObject.ActiveSelf);
        Assert.Equal(1, Cell.itemPools["Crystal"].CountInactive);

        cell.FillCell(template);
        // The pool hands out the very object it got back instead of making a second one.
        Assert.Same(custom, cell.item);
    }

    [Fact]
    public void ACustomItemTakesTheRectLayoutOfTheItemItStandsInFor()
    {
        var cell = CellFixture.Make();
        // The layout values are uneven on purpose of the check: anchors, pivot, size and position
        // differ from one another, so a mixed-up or uncopied one shows.
        var own = cell.item!.GameObject.AddComponent<Engine.UI.RectTransform>();
        (own.AnchorMin, own.AnchorMax, own.Pivot) = (new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f), new Vector2(0.25f, 0.75f));
        (own.SizeDelta, own.AnchoredPosition) = (new Vector2(12, -8), new Vector2(3, 4));
        var customTemplate = GameObject.CreateTemplate("Crystal");
        customTemplate.AddComponent<UIWidget>();
        customTemplate.AddComponent<Item>();
        customTemplate.AddComponent<Engine.UI.RectTransform>();
        var template = CellFixture.Template(1f);
        template.customItemTemplate = customTemplate;

        cell.FillCell(template);
        var rect = cell.item!.GameObject.GetComponent<Engine.UI.RectTransform>()!;
        Assert.Equal((own.AnchorMin, own.AnchorMax, own.Pivot, own.SizeDelta, own.AnchoredPosition),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition));
    }
}

public sealed class CellBoundsTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheBoundsOfCellsEncloseTheirWidgetsInThePanelsSpace()
    {
        var panel = new GameObject("Panel").AddComponent<UIPanel>();
        var a = CellFixture.Make("A");
        var b = CellFixture.Make("B");
        a.Transform.SetParent(panel.Transform, false);
        b.Transform.SetParent(panel.Transform, false);
        a.image!.SetWidth(100);
        a.image.SetHeight(100);
        b.image!.SetWidth(100);
        b.image.SetHeight(100);
        b.Transform.LocalPosition = new Vector3(200, 0, 0);
        // Moving the panel far off proves that the result is in the panel's space: the left edge
        // is -50 and not 950.
        panel.Transform.Position = new Vector3(1000, 0, 0);

        // The null entry is skipped. The squares span -50 to 50 and 150 to 250, so the width is
        // 300 and the centre 100.
        var (min, max, size, centre) = Gridmoor.Scripts.Utils.CellBoundsUtils.GetCellsBoundsInPanel([a, null, b], panel);
        Assert.Equal(new Vector3(-50, -50, 0), min);
        Assert.Equal(new Vector3(250, 50, 0), max);
        Assert.Equal(new Vector2(300, 100), size);
        Assert.Equal(new Vector2(100, 0), centre);

        var empty = Gridmoor.Scripts.Utils.CellBoundsUtils.GetCellsBoundsInPanel([], new GameObject("Origin").AddComponent<UIPanel>());
        // With no cells the bounds stay inverted, the minimum above the maximum, so a caller has
        // to check for an empty list before using them.
        Assert.Equal(new Vector3(float.MaxValue), empty.Min);
        Assert.Equal(new Vector3(-float.MaxValue), empty.Max);
    }
}

public sealed class ShapeCustomItemTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void CustomBlocksStandInForTheShapesOwnUntilTheShapeIsDisabled()
    {
        var shapeObject = new GameObject("Shape");
        // Off until the rows are filled, so the shape isn't activated with missing blocks.
        shapeObject.SetActive(false);
        var container = new GameObject("Container");
        container.Transform.SetParent(shapeObject.Transform, false);
        var shape = shapeObject.AddComponent<Shape>();
        shape.row = [new Gridmoor.Scripts.Gameplay.ShapeRow { cells = new Item?[3] }];
        var own = new Item[3];
        for (int j = 0; j < 3; j++)
        {
            var block = new GameObject("Block" + j);
            block.Transform.SetParent(container.Transform, false);
            // Distinct positions and a scale other than one make it visible whether a custom block
            // copied them from the block it replaces.
            block.Transform.LocalPosition = new Vector3(100 * j, 0, 0);
            block.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            block.AddComponent<UIWidget>();
            own[j] = shape.row[0].cells[j] = block.AddComponent<Item>();
        }
        var mask = DataAsset.CreateInstance<ShapeTemplate>();
        // The middle block is left out, so the test also covers a custom block that must stay
        // hidden.
        mask.rows[0].cells[0] = mask.rows[0].cells[2] = true;
        shapeObject.SetActive(true);
        shape.SetTemplate(mask);
        var customTemplate = GameObject.CreateTemplate("Crystal");
        customTemplate.AddComponent<UIWidget>();
        customTemplate.AddComponent<Item>();
        var crystal = CellFixture.Template(0.2f);
        crystal.customItemTemplate = customTemplate;

        shape.UpdateColor(crystal);
        shape.UpdateColor(crystal);

        var standing = shape.row[0].cells;
        Assert.All(standing, b => Assert.Equal("Crystal", b!.Name));
        Assert.Equal([true, false, true], standing.Select(b => b!.GameObject.ActiveSelf));
        Assert.All(own, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal([standing[0]!, standing[2]!], shape.GetActiveItems());
        Assert.Same(standing[0], shape.GetTopLeftItem());
        Assert.Equal(own[2].Transform.Position, standing[2]!.Transform.Position);
        Assert.Equal(own[2].Transform.LocalScale, standing[2]!.Transform.LocalScale);
        Assert.Same(container.Transform, standing[2]!.Transform.Parent);
        Assert.Equal(new Gridmoor.Scripts.Utils.Vector2Int(2, 0), standing[2]!.GetPosition());
        // The second colouring sent the first three custom blocks back before taking three.
        Assert.Equal(3, Shape.itemPools["Crystal"].CountActive);
        Assert.False(Cell.itemPools.ContainsKey("Crystal"));

        // Switching the shape off is what gives the custom blocks back and restores its own.
        shapeObject.SetActive(false);

        Assert.Equal(own, shape.row[0].cells);
        // The middle block is switched on too, yet the next check still gets only the two in the
        // mask, so GetActiveItems can't go by ActiveSelf alone.
        Assert.All(own, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.Equal([own[0], own[2]], shape.GetActiveItems());
        Assert.Equal(3, Shape.itemPools["Crystal"].CountInactive);
        Assert.Empty(shape.customItems);
        Assert.Empty(shape.replacedItems);
    }
}
