/*
 * Tests how shapes reach the deck slots and how ItemFactory chooses their templates, colours and
 * bonuses. LevelRig supplies the level, the board, the decks and a small set of templates, so no
 * shipped content is loaded. A test usually opens a level with OpenCollect, lets the opening deal
 * arrive and then works on the decks or the factory directly. Random draws come from GlobalRandom,
 * seeded in the constructor and again wherever a test searches through seeds.
 */
using System.Numerics;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class DeckTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);
    private readonly LevelRig rig;

    public DeckTests()
    {
        // Steps of a hundredth of a second let RunSeconds stop between events that lie close
        // together; 0.1 seconds is about ten frames.
        f.Engine.Host.FrameStep = 0.01f;
        // A fixed seed makes the draws repeat from run to run. It is set before the rig is built,
        // so draws made during its set-up are covered as well.
        GlobalRandom.InitState(7);
        rig = new LevelRig();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Opens a collecting level and runs two frames, which is too short for the opening deal. A
    /// test that needs shapes in the slots has to run about 0.3 seconds more.
    /// </summary>
    private Level OpenCollect(params (TargetScriptable, int)[] targets)
    {
        var level = rig.MakeLevel("Level_5", rig.MakeType(ELevelType.CollectItems), targets);
        rig.Open(level);
        f.Frames(2);
        return level;
    }

    [Fact]
    public void TheOpeningDealComesAMomentAfterTheLoadWithDistinctFittingShapes()
    {
        OpenCollect();
        Assert.Empty(rig.Decks.GetShapes());
        // Together with the two frames of OpenCollect this is about 0.12 seconds, still before the
        // deal; the next wait ends at about 0.27, after it.
        f.RunSeconds(0.1f);
        Assert.Empty(rig.Decks.GetShapes());
        f.RunSeconds(0.15f);

        var shapes = rig.Decks.GetShapes();
        Assert.Equal(3, shapes.Length);
        Assert.Equal(3, shapes.Select(s => s.shapeTemplate).Distinct().Count());
        Assert.All(shapes, s => Assert.True(rig.Field.CanPlaceShapeAnywhere(s)));
    }

    [Fact]
    public void OnlyTheLastPlacementOfASetDealsANewSet()
    {
        OpenCollect();
        f.RunSeconds(0.3f);
        // The array is a snapshot, so the three shapes can still be handed to OnShapePlaced while
        // the slots empty.
        var first = rig.Decks.GetShapes();

        rig.Decks.OnShapePlaced(first[0]);
        rig.Decks.OnShapePlaced(first[1]);
        // One shape left means that the set is not finished, so nothing new may have been dealt.
        Assert.Single(rig.Decks.GetShapes());

        rig.Decks.OnShapePlaced(first[2]);
        Assert.Equal(3, rig.Decks.GetShapes().Length);
        Assert.All(rig.Decks.cellDecks, d => Assert.False(d.IsEmpty()));
    }

    [Fact]
    public void WhenTheFirstRandomShapeDoesNotFitTheOtherTwoSlotsGetShapesThatFit()
    {
        OpenCollect();
        f.RunSeconds(0.3f);
        rig.Decks.ClearAllDecks();
        // One free row of the board: the four-block bar fits, so does anything shorter; a single free cell elsewhere
        // would not take a bar. Keep only one free cell, so that only the single block fits.
        rig.FillAllBut((3, 3));
        for (int seed = 0; seed < 20; seed++)
        {
            GlobalRandom.InitState(seed);
            rig.Decks.ClearAllDecks();
            // The decks were just cleared, so the argument is null. The call still finds the slots
            // empty and deals a new set, which makes it a way to deal once per seed.
            rig.Decks.OnShapePlaced(rig.Decks.GetShapes().FirstOrDefault()!);
            var slots = rig.Decks.cellDecks;
            // A seed whose first shape fits does not show the case in question, so the search goes
            // on. In the first seed that does, both other slots must fit, and with one free cell
            // only the single block can.
            if (slots[0].shape is { } first && rig.Field.CanPlaceShapeAnywhere(first)) continue;
            Assert.True(rig.Field.CanPlaceShapeAnywhere(slots[1].shape), $"seed {seed}");
            Assert.True(rig.Field.CanPlaceShapeAnywhere(slots[2].shape), $"seed {seed}");
            return;
        }
        // Keeps the test from passing without ever having met the case.
        Assert.Fail("no seed dealt a first shape that does not fit");
    }

    [Fact]
    public void TheContinueRefillLeavesASlotEmptyWhenNothingFits()
    {
        OpenCollect();
        f.RunSeconds(0.3f);
        // With no argument every cell of the board is filled. The slots still hold the opening
        // shapes, so the empty result also shows that the refill takes those away.
        rig.FillAllBut();

        rig.Decks.RefillWithFittingShapes();

        Assert.Empty(rig.Decks.GetShapes());
        Assert.All(rig.Decks.cellDecks, d => Assert.True(d.IsEmpty()));
    }

    [Fact]
    public void InTutorialModeAPlacementEmptiesItsSlotAndDealsNothing()
    {
        OpenCollect();
        f.RunSeconds(0.3f);
        // Switched on after the opening deal, which supplies the shapes to place. Outside the
        // tutorial the third placement would deal a new set.
        rig.Game.Manager.isTutorialMode = true;
        var shapes = rig.Decks.GetShapes();

        foreach (var shape in shapes) rig.Decks.OnShapePlaced(shape);

        Assert.Empty(rig.Decks.GetShapes());
    }

    [Fact]
    public void ASlotShowsItsShapeHalfTransparentWhileItFitsNowhere()
    {
        OpenCollect();
        f.RunSeconds(0.3f);
        rig.Decks.FillWithTemplates([rig.Bar4]);
        var shape = rig.Decks.cellDecks[0].shape!;
        // Reads the first active block's overlay anew at each call, as the sample for the whole
        // shape.
        float Alpha() => shape.GetActiveItems()[0].overlayColor!.GetAlpha();

        f.Frames(1);
        Assert.Equal(1f, Alpha());

        // With column 1 taken, no row has four free cells side by side, so the bar fits nowhere.
        // Freeing (0, 1) below opens row 0 again. A frame runs after each change because the slot
        // updates the look per frame.
        for (int r = 0; r < 4; r++) rig.Cell(r, 1).FillCell(rig.Colours[1]);
        f.Frames(1);
        Assert.Equal(0.5f, Alpha());

        rig.Cell(0, 1).busy = false;
        f.Frames(1);
        Assert.Equal(1f, Alpha());
    }

    [Fact]
    public void AnArrivingShapeGrowsFromNothingToHalfSizeAndEndsExactlyThere()
    {
        OpenCollect();
        f.RunSeconds(0.3f);
        rig.Decks.ClearAllDecks();
        rig.Decks.AddShapeToFreeDeck(rig.Single);
        var t = rig.Decks.cellDecks[0].shape!.Transform;
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(Vector3.Zero, t.LocalPosition);

        f.RunSeconds(0.25f);
        // Halfway through only a range is certain; its upper end lies above the final 0.5, which
        // leaves room for an overshoot.
        Assert.InRange(t.LocalScale.X, 0.01f, 0.6f);
        f.RunSeconds(0.3f);
        // An exact comparison, so the animation must finish on its end value and not merely near
        // it.
        Assert.Equal(new Vector3(0.5f), t.LocalScale);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(13, true)]
    public void AnAdventureTemplateIsDealtFromItsLevelOn(int levelNumber, bool canBeDealt)
    {
        rig.Bar4.spawnFromLevel = 12;
        OpenCollect();
        // The factory goes by the level manager's number, so it is enough to set that; the opened
        // level stays Level_5.
        rig.Levels.currentLevel = levelNumber;
        var seen = new HashSet<ShapeTemplate>();
        // A template that may be dealt has to turn up among 200 draws. Single must be seen in each
        // case, which shows that the draws themselves worked.
        for (int i = 0; i < 200; i++)
            if (rig.Factory.GetRandomShapeTemplate() is { } t) seen.Add(t);
        Assert.Equal(canBeDealt, seen.Contains(rig.Bar4));
        Assert.Contains(rig.Single, seen);
    }

    [Fact]
    public void FiveColourTemplatesDealOnlyTheLastFour()
    {
        var dealt = Enumerable.Range(0, 400).Select(_ => rig.Factory.GetColorTemplate()).ToHashSet();
        // The template at index 0 is never dealt as a colour. Sorting by name puts the set in the
        // order of the rig's array.
        Assert.Equal(rig.Colours[1..], dealt.OrderBy(c => c!.Name));
    }

    [Fact]
    public void ADrawOnTheTotalWeightGivesTheLastTemplateAndAnEmptyListGivesNone()
    {
        rig.Single.chanceForSpawn = 1f;
        rig.Bar2.chanceForSpawn = 2f;
        var eligible = new[] { rig.Single, rig.Bar2 };
        // The weights 1 and 2 make a total of 3. Draws from 0 up to just below 1 fall to Single
        // and draws from 1 on to Bar2. A draw of exactly 3, the total, still gives the last
        // template instead of running off the end.
        Assert.Same(rig.Single, ItemFactory.PickByWeight(eligible, 0f));
        Assert.Same(rig.Single, ItemFactory.PickByWeight(eligible, 0.99f));
        Assert.Same(rig.Bar2, ItemFactory.PickByWeight(eligible, 1f));
        Assert.Same(rig.Bar2, ItemFactory.PickByWeight(eligible, 3f));
        Assert.Null(ItemFactory.PickByWeight([], 0f));
    }

    [Fact]
    public void AUniquePickWithEveryTemplateUsedStillGivesOne()
    {
        var used = new HashSet<ShapeTemplate> { rig.Single, rig.Bar2 };
        // With the other two used, only Bar4 is left. The same set goes in again, and then a
        // template already used is acceptable, but null is not.
        Assert.Same(rig.Bar4, rig.Factory.GetUniqueShapeTemplate(used));
        Assert.Contains(rig.Factory.GetUniqueShapeTemplate(used), new[] { rig.Single, rig.Bar2, rig.Bar4 });
    }

    [Fact]
    public void NoBonusIsAddedWhenTheBoardAndTheDecksHoldWhatTheTargetsAskFor()
    {
        // Three stars are asked for. Two on the board and one on the shape in the slot make three,
        // so another would be one too many.
        OpenCollect((rig.CollectStar, 3));
        f.RunSeconds(0.3f);
        rig.Cell(0, 0).FillCell(rig.Colours[1]);
        rig.Cell(0, 0).SetBonus(rig.Star);
        rig.Cell(1, 1).FillCell(rig.Colours[1]);
        rig.Cell(1, 1).SetBonus(rig.Star);
        rig.Decks.ClearAllDecks();
        rig.Decks.AddShapeToFreeDeck(rig.Single);
        rig.Decks.cellDecks[0].shape!.SetBonusItem(rig.Decks.cellDecks[0].shape!.GetActiveItems()[0], rig.Star);

        for (int seed = 0; seed < 30; seed++)
        {
            GlobalRandom.InitState(seed);
            var made = rig.Factory.CreateRandomShape(null, PoolObject.GetObject(rig.ShapeTemplate))!;
            Assert.False(made.HasBonus(), $"seed {seed}");
        }
        // One fewer on the board, and a new shape can carry the bonus again.
        rig.Cell(1, 1).item!.ClearBonus();
        bool any = false;
        // Whether a shape gets a bonus is left to chance, so several seeds are tried and the first
        // success ends the loop.
        for (int seed = 0; seed < 30 && !any; seed++)
        {
            GlobalRandom.InitState(seed);
            any = rig.Factory.CreateRandomShape(null, PoolObject.GetObject(rig.ShapeTemplate))!.HasBonus();
        }
        Assert.True(any);
    }

    [Fact]
    public void AOneColourLevelDrawsItsColourAtLoadAndPaintsThePrefilledCellsButTheBonusOnes()
    {
        var type = rig.MakeType(ELevelType.CollectItems, oneColour: true);
        var level = rig.MakeLevel("Level_3", type, (rig.CollectStar, 2));
        level.SetItem(0, 0, rig.Colours[0]);
        level.SetItem(0, 1, rig.Colours[0]);
        level.SetItem(2, 2, rig.Colours[0]);
        // Of the three prefilled cells only this one is marked as a bonus cell, and it must keep
        // its own template when the others are repainted.
        level.SetBonus(2, 2, true);
        rig.Open(level);
        f.Frames(2);

        Assert.True(rig.Factory.OneColorMode);
        // The range starts at 1 because the colour draw leaves index 0 out. The index is drawn
        // once at load, so the fifty draws below must all return the same colour.
        Assert.InRange(rig.Factory.oneColorIndex, 1, 4);
        var fixedColour = rig.Colours[rig.Factory.oneColorIndex];
        Assert.Same(fixedColour, rig.Cell(0, 0).item!.itemTemplate);
        Assert.Same(fixedColour, rig.Cell(0, 1).item!.itemTemplate);
        Assert.Same(rig.Colours[0], rig.Cell(2, 2).item!.itemTemplate);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Same(fixedColour, rig.Factory.GetColorTemplate()));
    }

    [Fact]
    public void APlainFactoryNeverEntersOneColourMode()
    {
        var plain = new GameObject("Plain").AddComponent<ItemFactory>();
        plain.itemTemplates = rig.Colours;
        // The base factory does not take the load notice, so it has no way to learn of a
        // one-colour level.
        Assert.False(plain is IPreLevelLoadListener);
        Assert.False(plain.OneColorMode);
        var oneColour = rig.MakeLevel("Level_2", rig.MakeType(ELevelType.CollectItems, oneColour: true));
        rig.Factory.OnLevelLoaded(oneColour);
        Assert.True(rig.Factory.OneColorMode);
        // The mode follows the level loaded last, so an ordinary level has to switch it off again.
        rig.Factory.OnLevelLoaded(rig.MakeLevel("Level_2", rig.MakeType(ELevelType.CollectItems)));
        Assert.False(rig.Factory.OneColorMode);
    }
}
