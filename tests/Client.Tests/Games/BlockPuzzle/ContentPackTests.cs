/*
 * Checks the block puzzle's shipped content by loading it through Resources, the way the game
 * does. ContentPackTests goes from wide to narrow: it loads each JSON file on disk, then holds
 * levels, shapes, modes and settings to their rules, and at last starts the whole game template.
 * BoardTemplateTests instantiates single board templates through Make and checks that their parts
 * are wired. Both classes own a BlockPuzzleFixture that sets up the engine and is disposed after
 * the test. Most expected numbers come from the data, so an edit to the pack may need an edit
 * here.
 */
using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped content pack, read as the game reads it.</summary>
public sealed class ContentPackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initializer gives each test
    /// its own fixture and Dispose ends it.
    /// </summary>
    private readonly BlockPuzzleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The folder on disk, needed to list the files. Resources.Load takes paths relative to
    /// BlockPuzzleFixture.ContentFolder instead, without the extension.
    /// </summary>
    private static string Pack => Path.Combine(BlockPuzzleFixture.ContentFolder, BlockPuzzleTexts.ContentFolder);

    [Fact]
    public void EveryDataAssetLoadsWithoutAnErrorAndEveryReferenceResolves()
    {
        // Maps a folder of the pack to the type its files must load as. A folder missing here
        // makes the lookup below throw, so a new content folder needs an entry before this test
        // can pass.
        var kinds = new Dictionary<string, Type>
        {
            ["levels"] = typeof(Level), ["modes"] = typeof(Level), ["tutorial"] = typeof(Level), ["types"] = typeof(LevelTypeScriptable),
            ["targets"] = typeof(TargetScriptable), ["bonus"] = typeof(BonusItemTemplate), ["items"] = typeof(ItemTemplate),
            ["extras"] = typeof(ItemTemplate), ["mapitems"] = typeof(ItemTemplate), ["shapes"] = typeof(ShapeTemplate),
            ["handlers"] = typeof(LevelStateHandler), ["resources"] = typeof(ResourceObject), ["audio"] = typeof(DataAsset),
            ["popups"] = typeof(RuntimeAnimatorController),
        };
        int loaded = 0;
        foreach (var file in Directory.GetFiles(Pack, "*.json", SearchOption.AllDirectories))
        {
            // Turns a disk path into a resource path. For targets/Score.json this line gives
            // "Games/BlockPuzzle/targets/Score.json", the folder is "targets" and the path to load
            // ends in "targets/Score". Backslashes are replaced because resource paths use forward
            // slashes.
            string relative = Path.GetRelativePath(BlockPuzzleFixture.ContentFolder, file).Replace('\\', '/');
            string folder = Path.GetRelativePath(Pack, file).Replace('\\', '/').Split('/')[0];
            string path = relative[..^".json".Length];
            // Two folders don't have one type for all their files. A settings file is named after
            // its class, and throwOnError fails the test at once when no such class exists. In
            // audio the file Mixer is the mixer and the others are its groups.
            var type = folder == "settings"
                ? typeof(GameSettings).Assembly.GetType("Gridmoor.Scripts.Settings." + Path.GetFileNameWithoutExtension(file), throwOnError: true)!
                : folder == "audio" ? (Path.GetFileNameWithoutExtension(file) == "Mixer" ? typeof(AudioMixer) : typeof(AudioMixerGroup)) : kinds[folder];
            Assert.True(Resources.Load(path, type) is not null, $"{path} does not load as {type.Name}");
            loaded++;
        }
        // Without a floor on the count, a wrong or empty folder would run the loop zero times and
        // pass.
        Assert.True(loaded > 300);
        // The load asks for the base type, and IsType accepts the exact class only, so these lines
        // show that the data picks the derived class.
        Assert.IsType<ScoreTargetScriptable>(Resources.Load<TargetScriptable>("Games/BlockPuzzle/targets/Score"));
        Assert.IsType<BonusItemTargetScriptable>(Resources.Load<TargetScriptable>("Games/BlockPuzzle/targets/CollectStar"));
        var collect = Resources.Load<LevelTypeScriptable>("Games/BlockPuzzle/types/AdventureCollect")!;
        Assert.IsType<AdventureLevelStateHandler>(collect.stateHandler);
        Assert.All(collect.targets, t => Assert.NotNull(t!.bonusItem));
        Assert.NotNull(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath));
        // Read after all the loads, so that a problem which was merely logged, while the load
        // still returned an object, fails the test too.
        Assert.Empty(f.Engine.Errors());
        Assert.Empty(f.Engine.Warnings());
    }

    [Fact]
    public void TheAdventureLevelsAreNumberedByTheirNamesAndKeepTheRules()
    {
        var levels = Resources.LoadAll<Level>(BlockPuzzleTexts.AdventureLevelFolder);
        // Loader order is the ordinal order of the names: Level_1, Level_10, Level_100, …
        var expected = Enumerable.Range(1, 251).Select(n => "Level_" + n).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, levels.Select(l => l.Name));
        // The slice drops the six characters of "Level_", so "Level_10" must carry LevelNumber 10.
        // Comparing whole sequences also catches a level whose number belongs to its neighbour.
        Assert.Equal(expected.Select(n => int.Parse(n[6..], System.Globalization.CultureInfo.InvariantCulture)), levels.Select(l => l.LevelNumber));
        foreach (var level in levels)
        {
            Assert.Equal((8, 8), (level.rows, level.columns));
            var type = level.levelType!;
            // Even levels collect items and odd ones go for score. Levels divisible by ten have
            // the timer, and since those are even, the timed adventure levels are all collecting
            // ones.
            Assert.Equal(level.LevelNumber % 2 == 0 ? ELevelType.CollectItems : ELevelType.Score, type.elevelType);
            Assert.Equal(level.LevelNumber % 10 == 0, level.enableTimer);
            Assert.NotEmpty(level.targetInstance);
            Assert.All(level.targetInstance, t => Assert.True(t.amount >= 1));
            // Worked out once per level and used for each bonus cell below: a bonus on the board
            // needs a target that counts it.
            bool bonusTarget = level.targetInstance.Any(t => t.targetScriptable is BonusItemTargetScriptable && t.amount >= 1);
            for (int r = 0; r < 8; r++)
            {
                // The index r serves as a row here and as a column in the next line, which works
                // because the board is square. A level must not open with a line that is already
                // complete.
                Assert.False(Enumerable.Range(0, 8).All(c => level.GetItem(r, c) is not null), $"{level.Name} starts with row {r} full");
                Assert.False(Enumerable.Range(0, 8).All(c => level.GetItem(c, r) is not null), $"{level.Name} starts with column {r} full");
                for (int c = 0; c < 8; c++)
                {
                    Assert.False(level.IsDisabled(r, c));
                    if (level.IsBonus(r, c))
                    {
                        Assert.True(bonusTarget, $"{level.Name} has a bonus without a bonus target");
                        // A bonus sits on a block, so a bonus mark on a cell without an item is an
                        // error in the level.
                        Assert.NotNull(level.GetItem(r, c));
                    }
                }
            }
        }
        // Guards the variety of the set: at least one level must use a single colour, and at least
        // one collecting level must use several.
        Assert.Contains(levels, l => l.levelType!.singleColorMode);
        Assert.Contains(levels, l => l.levelType!.elevelType == ELevelType.CollectItems && !l.levelType.singleColorMode);
    }

    [Fact]
    public void AtEveryThresholdAtLeastTwoShapesMayBeDealt()
    {
        var shapes = Resources.LoadAll<ShapeTemplate>("Games/BlockPuzzle/shapes");
        Assert.True(shapes.Length >= 30);
        // Templates are drawn by weight, so one with weight zero would have no share of the draw.
        Assert.All(shapes, s => Assert.True(s.chanceForSpawn > 0f));
        Assert.All(shapes, s => Assert.Contains(s.rows, r => r.cells.Contains(true)));
        // The set of eligible shapes changes only at a threshold, so testing each distinct
        // threshold and the start value 0 covers all the scores between. With thresholds 0 and
        // 500, a score of 499 has the same shapes as 0.
        foreach (int score in shapes.Select(s => s.scoreForSpawn).Append(0).Distinct())
            Assert.True(shapes.Count(s => s.scoreForSpawn <= score) >= 2, $"score {score}");
        // The same argument for levels, starting from 1, the first adventure level.
        foreach (int level in shapes.Select(s => s.spawnFromLevel).Append(1).Distinct())
            Assert.True(shapes.Count(s => s.spawnFromLevel <= level) >= 2, $"level {level}");
        // Every mask is its own: shapes never rotate, so each orientation is a template of its own.
        Assert.Equal(shapes.Length, shapes.Select(s => string.Concat(s.rows.SelectMany(r => r.cells).Select(c => c ? '1' : '0'))).Distinct().Count());
    }

    [Fact]
    public void TheModesTutorialAndSettingsHoldTheirAuthoredValues()
    {
        var timed = Resources.Load<Level>("Games/BlockPuzzle/modes/Timed_0")!;
        Assert.True(timed.enableTimer);
        Assert.Equal(180, timed.timerDuration);
        Assert.False(Resources.Load<Level>("Games/BlockPuzzle/modes/Classic_0")!.enableTimer);
        // The levels of the modes folder start with an empty board, so not one of their cells may
        // hold an item.
        Assert.All(Resources.LoadAll<Level>("Games/BlockPuzzle/modes").SelectMany(l => l.levelRows.SelectMany(r => r.cells)), Assert.Null);

        var tutorial = Resources.Load<TutorialSettings>(BlockPuzzleTexts.SettingsPathPrefix + nameof(TutorialSettings))!;
        Assert.Equal(2, tutorial.tutorialLevels.Length);
        Assert.Equal(6, tutorial.tutorialShapes.Length);
        Assert.All(tutorial.tutorialLevels, l => Assert.False(l!.enableTimer));

        var settings = Resources.Load<GameSettings>(BlockPuzzleTexts.SettingsPathPrefix + nameof(GameSettings))!;
        // Comparing tuples checks the five values together, and a failure prints both sides.
        Assert.Equal((100, false, true, true, 180), (settings.coins, settings.enableInApps, settings.enablePool, settings.enableTimedMode, settings.globalTimedModeSeconds));
        Assert.StartsWith("https://", settings.privacyPolicyUrl);
        // The leading dot demands a subdomain; the bare domain would fail.
        Assert.EndsWith(".example.org", new Uri(settings.privacyPolicyUrl!).Host);
        Assert.Equal(7, Resources.Load<DailyBonusSettings>(BlockPuzzleTexts.SettingsPathPrefix + nameof(DailyBonusSettings))!.rewards.Length);
        var spin = Resources.Load<SpinSettings>(BlockPuzzleTexts.SettingsPathPrefix + nameof(SpinSettings))!;
        Assert.Equal((10, 8), (spin.costToSpin, spin.rewards.Length));
        Assert.Equal("Coins", spin.rewards[0].resource!.Name);
        var items = Resources.LoadAll<ItemTemplate>("Games/BlockPuzzle/items");
        Assert.Equal(8, items.Length);
        // LoadAll returns name order, and the two-digit names make that order the numeric one, so
        // Item_00 stands at position 0.
        Assert.Equal("Item_00", items[0].Name);
    }

    [Fact]
    public void TheGameTemplateHoldsTheManagersAndTheThreeScreens()
    {
        var game = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
        // Activation comes before any lookup: the singleton, the settings and the current screen
        // are expected to be ready straight after it, with no frame run yet.
        game.SetActive(true);
        var manager = game.GetComponent<BlockPuzzleGameManager>()!;
        Assert.Same(manager, BlockPuzzleGameManager.instance);
        Assert.True(manager.GameSettings!.enablePool);
        var states = game.GetComponent<StateManager>()!;
        Assert.Equal(EScreenState.MainMenu, states.CurrentScreen);
        // Single also fails when a screen list holds no root or more than one, so each screen must
        // have exactly one root.
        Assert.True(states.mainMenus.Single().ActiveSelf);
        Assert.False(states.maps.Single().ActiveSelf);
        Assert.False(states.games.Single().ActiveSelf);
        var sound = game.GetComponent<Gridmoor.Scripts.Audio.SoundBase>()!;
        Assert.Equal(2, sound.swish.Length);
        Assert.Equal(4, sound.combo.Length);
        Assert.All(new[] { sound.click, sound.coins, sound.coinsSpend, sound.luckySpin, sound.warningTime, sound.placeShape, sound.fillEmpty, sound.alert }, Assert.NotNull);
        // The source must play through a group of the very mixer that SoundBase holds, or a volume
        // set on that mixer would not reach it.
        Assert.Same(sound.mixer, game.GetComponent<AudioSource>()!.OutputAudioMixerGroup!.mixer);
        Assert.NotNull(Resources.Load<ResourceObject>("Games/BlockPuzzle/resources/Coins")!.sound);
        // The volume parameter is read after two frames, once start-up work that waits for a frame
        // has had its turn. Zero decibels is a gain of 1, so the sound starts unattenuated.
        f.Frames(2);
        Assert.True(sound.mixer!.GetFloat(BlockPuzzleTexts.SoundVolumeParameter, out float db));
        Assert.Equal(0f, db);
        Assert.Empty(f.Engine.Errors());
    }
}

/// <summary>
/// Tests the board's building blocks one at a time, without starting the game template. A reference
/// lost in a template shows up here as a null or doubled field instead of as a fault during play.
/// </summary>
public sealed class BoardTemplateTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads, copies and activates a template by its name under the board folder. The checks run on
    /// the copy, so they also show that references between parts survive Instantiate.
    /// </summary>
    private static Engine.GameObject Make(string name)
    {
        var template = Engine.Resources.Load<Engine.GameObject>("Games/BlockPuzzle/board/" + name);
        Assert.NotNull(template);
        var made = Engine.EngineObject.Instantiate(template);
        made.SetActive(true);
        return made;
    }

    [Fact]
    public void TheCellTemplateHasAnItemOfSevenLayersABonusViewAndACollider()
    {
        var cell = Make("Cell").GetComponent<Gridmoor.Scripts.Gameplay.Cell>()!;
        Assert.NotNull(cell.boxCollider);
        Assert.NotNull(cell.image);
        var item = cell.item!;
        Client.UI.Core.UISprite?[] layers = [item.backgroundColor, item.underlayColor, item.bottomColor, item.topColor, item.leftColor, item.rightColor, item.overlayColor];
        // Distinct folds a sprite wired into two fields into one and null is not counted, so the
        // result is seven only when the layers are seven different sprites.
        Assert.Equal(7, layers.Distinct().Count(l => l is not null));
        Assert.NotNull(item.bonus);
        Assert.True(cell.IsEmpty(previewMode: true));
        Assert.NotNull(cell.GameObject.GetComponent<Engine.UI.RectTransform>());
        Assert.NotNull(item.Transform.Find(Gridmoor.Scripts.System.BlockPuzzleTexts.MapCurrentChildName));

        var colour = Engine.Resources.Load<Gridmoor.Scripts.LevelsData.ItemTemplate>("Games/BlockPuzzle/items/Item_01")!;
        // Filling must carry the template's colour over to the layers; the top layer is checked as
        // the sample.
        cell.FillCell(colour);
        Assert.Equal(colour.topColor, item.topColor!.color);
        Assert.Equal("block_top", item.topColor.spriteName);
        // A sprite name is only a text, so the atlas has to be asked whether it really holds a
        // sprite of that name.
        Assert.Contains(item.topColor.GetAtlas()!.GetSpriteList(), s => s.name == "block_top");
    }

    [Fact]
    public void TheShapeTemplateHasAFiveByFiveGridOfBlocksInOneContainer()
    {
        var shape = Make("Shape").GetComponent<Gridmoor.Scripts.Gameplay.Shape>()!;
        Assert.Equal(5, shape.row.Length);
        Assert.All(shape.row, r => Assert.Equal(5, r.cells.Count(c => c is not null)));
        // Five filled cells in five rows could still repeat a block, so this count shows that the
        // 25 references are different objects.
        Assert.Equal(25, shape.row.SelectMany(r => r.cells).Distinct().Count());
        // The blocks must share the first child of the shape as parent; putting another child
        // before the container breaks this.
        Assert.All(shape.row.SelectMany(r => r.cells), c => Assert.Same(shape.Transform.GetChild(0), c!.Transform.Parent));
        Assert.NotNull(shape.GameObject.GetComponent<Gridmoor.Scripts.Gameplay.ShapeDraggable>());
        Assert.NotNull(shape.GameObject.GetComponent<Client.UI.Core.UIWidget>());

        shape.SetTemplate(Engine.Resources.Load<Gridmoor.Scripts.LevelsData.ShapeTemplate>("Games/BlockPuzzle/shapes/Shape_TA")!);
        // The mask picks which of the 25 blocks are active, and this shape has four.
        Assert.Equal(4, shape.GetActiveItems().Count);
    }

    [Fact]
    public void TheEffectTemplatesAreWiredAndTheExplosionEndsBeforeItsReturn()
    {
        Assert.NotNull(Make("Outline").GetComponent<Gridmoor.Scripts.Gameplay.Outline>()!.sprite);
        var explosion = Make("LineExplosion").GetComponent<Gridmoor.Scripts.Gameplay.LineExplosion>()!;
        Assert.NotNull(explosion.image);
        var systems = explosion.GameObject.GetComponentsInChildren<Engine.ParticleSystem>(includeInactive: true);
        Assert.NotEmpty(systems);
        // The last particle may be born at the end of the duration and then live for the longest
        // lifetime, so the effect is over after their sum: 0.5 and 0.7 seconds make 1.2, which
        // passes. Inactive systems are included above so that none escapes the limit.
        Assert.All(systems, s => Assert.True(s.Main.Duration + s.Main.StartLifetime.Max < 1.3f, $"{s.Name} lasts too long"));
        Assert.NotNull(Make("ComboText").GetComponent<Gridmoor.Scripts.Gameplay.ComboText>()!.text);
        Assert.NotNull(Make("ScoreText").GetComponent<Gridmoor.Scripts.Gameplay.ScoreText>()!.scoreText);
    }
}
