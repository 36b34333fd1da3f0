/*
 * Tests the block puzzle's stored resources against PlayerPrefs, the manager that spends them by
 * name, the label that shows them and the animation that flies icons to a display. The tests share
 * a RewardRig, which supplies the engine, helper items and clips and a clock that moves only when
 * a test steps it. A typical test prepares a stored value, loads or builds the resource, acts on
 * it, then reads back both the object and what was stored. The animation tests build their scene
 * with Display, call LabelAnim.Collect and step the clock to see the icons, text, punch and credit
 * at set moments.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.GUI;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The persistent resources, their manager and labels, and the collect animation.</summary>
public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each InlineData row gets its
    /// own rig and no value carries over from the row before.
    /// </summary>
    private readonly RewardRig rig = new();

    public void Dispose() => rig.Dispose();

    private static string PrefsFile => Path.Combine(Application.PersistentDataPath, "prefs.json");

    /// <summary>
    /// Searches the file's text for the key in quotes, so a value that PlayerPrefs holds only in
    /// memory does not count and a missing file means not flushed. The quotes keep "Gems" from
    /// matching inside a longer key.
    /// </summary>
    private static bool Flushed(string key) => File.Exists(PrefsFile) && File.ReadAllText(PrefsFile).Contains('"' + key + '"', StringComparison.Ordinal);

    [Fact]
    public void WithNothingStoredTheCoinsStartAtTheGameSettingsCoinsAndAnItemAtItsDefault()
    {
        var coins = Resources.Load<ResourceObject>("Games/BlockPuzzle/resources/Coins")!;
        Assert.IsType<Coins>(coins);
        Assert.Equal(Resources.Load<Gridmoor.Scripts.Settings.GameSettings>(RewardTexts.GameSettingsPath)!.coins, coins.DefaultValue());
        coins.LoadValue();
        Assert.Equal(100, coins.GetValue());
        var gems = DataAsset.CreateInstance<ResourceItem>();
        gems.Name = "Gems";
        gems.defaultValue = 7;
        gems.LoadValue();
        Assert.Equal(7, gems.GetValue());
        // A stored value wins over the default: with 3 stored and a default of 7, the next
        // LoadValue gives 3.
        PlayerPrefs.SetInt("Gems", 3);
        gems.LoadValue();
        Assert.Equal((3, "Gems"), (gems.GetValue(), gems.GetName()));
    }

    /// <summary>
    /// Add stores the value without writing the file, while Set and a successful Consume write it.
    /// The two Consume rows sit on either side of the limit: 9 cannot pay 10 and stays 9, while 10
    /// pays 10 and leaves 0.
    /// </summary>
    [Theory]
    // operation, start, amount, expected result, value after, stored after, flushed
    [InlineData("Add", 10, 5, true, 15, 15, false)]
    [InlineData("Set", 10, 3, true, 3, 3, true)]
    [InlineData("Consume", 9, 10, false, 9, 9, false)]
    [InlineData("Consume", 10, 10, true, 0, 0, true)]
    public void TheOperationsOfAnItemStoreItsValueUnderItsNameAndTellTheNewValue(string operation, int start, int amount, bool result, int after, int stored, bool flushed)
    {
        var item = RewardRig.Item("Gems", start);
        var told = new List<int>();
        // Subscribed after the item has its start value, so the list holds only what the tested
        // operation tells.
        item.Subscribe(told.Add);
        bool ok = true;
        switch (operation)
        {
            case "Add": item.Add(amount); break;
            case "Set": item.Set(amount); break;
            default: ok = item.Consume(amount); break;
        }
        Assert.Equal(result, ok);
        Assert.Equal(after, item.GetValue());
        // The fallback of -1 matches no expected value, so a missing key cannot pass for the 0
        // left by spending 10 of 10.
        Assert.Equal(stored, PlayerPrefs.GetInt("Gems", -1));
        Assert.Equal(flushed, Flushed("Gems"));
        // A refused spend tells subscribers nothing; a successful operation tells the new total
        // once, such as 15 after adding 5 to 10, not the amount.
        Assert.Equal(result ? [after] : [], told);
        if (!result) Assert.Single(rig.F.Engine.Plain(m => m == RewardTexts.NotAffordableLog + "Gems"));
    }

    /// <summary>
    /// Coins behave unlike an ordinary item: even 1000 against a balance of 20 is accepted, and the
    /// balance stays 20.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(1000)]
    public void SpendingCoinsAlwaysSucceedsAndNeverLowersThemNorTellsAnything(int amount)
    {
        var coins = Resources.Load<ResourceObject>("Games/BlockPuzzle/resources/Coins")!;
        coins.Set(20);
        int told = 0;
        // Comes after Set(20), whose own notification would otherwise be counted.
        coins.Subscribe(_ => told++);
        Assert.True(coins.Consume(amount));
        Assert.Equal(20, coins.GetValue());
        Assert.Equal(0, told);
    }

    [Fact]
    public void TheManagerLoadsTheResourceFolderAndSpendsOnlyByTheExactName()
    {
        // Stored before the manager exists, so the 40 it reports must come from the preferences
        // and not from the default of 100.
        PlayerPrefs.SetInt("Coins", 40);
        var manager = new GameObject("Resources").AddComponent<BPResourceManager>();
        var coins = Assert.Single(manager.GetResources());
        Assert.Equal(("Coins", 40), (coins.GetName(), coins.GetValue()));
        Assert.Same(coins, manager.FindResource("Coins"));
        Assert.True(manager.Consume("Coins", 10));
        Assert.Equal(40, coins.GetValue());
        // The lookup is case-sensitive. A miss here returns null without logging the
        // unknown-resource error, so the count of two below comes from the two failed Consume
        // calls alone.
        Assert.Null(manager.FindResource("coins"));
        Assert.False(manager.Consume("coins", 1));
        Assert.False(manager.Consume("Gold", 1));
        Assert.Equal(2, rig.F.Engine.Errors(e => e.StartsWith(RewardTexts.UnknownResourceError, StringComparison.Ordinal)).Count);

        var gems = RewardRig.Item("Gems", 9);
        // Coins never refuse a spend, so an ordinary item is added to show that the manager passes
        // on a refusal: 9 cannot pay 10 but can pay 9.
        manager.SetResources([coins, gems]);
        Assert.False(manager.Consume("Gems", 10));
        Assert.True(manager.Consume("Gems", 9));
        Assert.Equal(0, gems.GetValue());
    }

    [Fact]
    public void WithoutAnyResourceAssetTheManagerHasNoneAndEverySpendFails()
    {
        // This rig has no content and is created while the class's own rig is alive, so errors are
        // read from its engine, not from the field's.
        using var bare = new RewardRig(withContent: false);
        var manager = new GameObject("Resources").AddComponent<BPResourceManager>();
        Assert.Empty(manager.GetResources());
        // Even an amount of 0 fails when the name is unknown. This call accounts for the single
        // error; finding no resources logs none.
        Assert.False(manager.Consume("Coins", 0));
        Assert.Single(bare.F.Engine.Errors());
    }

    [Fact]
    public void ALabelShowsTheValueWhenEnabledAndFollowsItUntilDisabled()
    {
        var item = RewardRig.Item("Gems", 4);
        var go = new GameObject("Label");
        // Kept inactive while the components are added and wired, so the label is first enabled
        // with its text and resource already set.
        go.SetActive(false);
        var label = go.AddComponent<ResourceLabel>();
        label.text = go.AddComponent<UILabel>();
        label.resourceObject = item;
        // Changed while the label is inactive: the 6 shown later is read on enabling (4 + 2), not
        // received as a notification.
        item.Add(2);
        go.SetActive(true);
        Assert.Equal("6", label.text.text);
        item.Add(5);
        Assert.Equal("11", label.text.text);
        item.Set(8);
        Assert.Equal("8", label.text.text);
        go.SetActive(false);
        // The item now holds 9, but the disabled label must keep showing 8.
        item.Add(1);
        Assert.Equal("8", label.text.text);
    }

    [Fact]
    public void AnAssetReadsItsStoredValueAgainOneSecondAfterItIsLoaded()
    {
        var coins = Resources.Load<ResourceObject>("Games/BlockPuzzle/resources/Coins")!;
        Assert.Equal(0, coins.Resource);
        // Written after the asset is loaded, so 55 can only come from the delayed read. The checks
        // at 0.9 s and 1.1 s stand on either side of the one-second mark.
        PlayerPrefs.SetInt("Coins", 55);
        rig.Seconds(0.9f);
        Assert.Equal(0, coins.Resource);
        rig.Seconds(0.2f);
        Assert.Equal(55, coins.Resource);
    }

    /// <summary>A display at (3, 2) with its icon, floating-text and effect templates, for the resource.</summary>
    private static (LabelAnim Display, UISprite Icon) Display(ResourceObject resource)
    {
        // The UI's scale: a design pixel is 1/540 of a world unit; the panel keeps the widgets where they are.
        var panel = new GameObject("Panel");
        panel.Transform.LocalScale = new Vector3(1f / 540f);
        panel.AddComponent<UIPanel>();
        var display = new GameObject("Display");
        display.Transform.SetParent(panel.Transform, false);
        // Set after parenting and as a world position, so the display sits at (3, 2) whatever the
        // panel's small scale.
        display.Transform.Position = new Vector3(3f, 2f, 0f);
        var anim = display.AddComponent<LabelAnim>();
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(display.Transform, false);
        anim.icon = icon.AddComponent<UISprite>();
        var templates = new GameObject("Templates");
        templates.Transform.SetParent(display.Transform, false);
        // The inactive parent keeps the templates out of the scene: searches for the flying "Text"
        // must find one label, and the effect count takes only objects active in the hierarchy.
        templates.SetActive(false);
        var text = new GameObject("Text");
        text.Transform.SetParent(templates.Transform, false);
        anim.textTemplate = text.AddComponent<UILabel>();
        var effect = new GameObject("Effect");
        effect.Transform.SetParent(templates.Transform, false);
        anim.effectTemplate = effect;
        anim.associatedResource = resource;
        return (anim, anim.icon);
    }

    [Fact]
    public void ACollectionFliesFourIconsShowsTheTextPunchesAndCreditsOnceAtTheLastArrival()
    {
        var gems = RewardRig.Item("Gems", 0);
        var (display, icon) = Display(gems);
        var sound = RewardRig.Clip("gain");
        // Fixes the random sequence so that each run draws the same numbers.
        GlobalRandom.InitState(5);
        int credited = 0;
        var from = new Vector3(-1f, -1f, 0f);
        LabelAnim.Collect(gems, from, "+5", sound, () => { credited++; gems.Add(5); });

        // The flying icons carry the same name as the display's own icon, which is therefore
        // excluded by reference. They are collected before any frame runs, while they are still
        // near the start point at zero scale.
        var icons = EngineObject.FindObjectsOfType<UISprite>().Where(s => s.Name == "Icon" && !ReferenceEquals(s, icon)).ToArray();
        Assert.Equal(4, icons.Length);
        foreach (var flying in icons)
        {
            var p = flying.Transform.Position;
            Assert.InRange(p.X, from.X - 0.5f, from.X + 0.5f);
            Assert.InRange(p.Y, from.Y - 0.5f, from.Y + 0.5f);
            Assert.Equal(Vector3.Zero, flying.Transform.LocalScale);
        }
        var text = EngineObject.FindObjectsOfType<UILabel>().Single(l => l.Name == "Text");
        Assert.Equal(("+5", 0f), (text.text, text.color.A));
        rig.Seconds(0.2f);
        Assert.Equal(1f, text.color.A, 2);
        Assert.InRange(text.Transform.Position.Y, from.Y + 0.1f, from.Y + 0.45f);
        // 0.52 s in all: the text has finished its climb of 0.5 units.
        rig.Seconds(0.32f);
        Assert.Equal(from.Y + 0.5f, text.Transform.Position.Y, 2);

        // Each icon starts within half a second and flies for 0.3 s: all have landed by 0.8 s.
        rig.Seconds(0.36f);
        Assert.Equal(1, credited);
        Assert.Equal(5, gems.GetValue());
        Assert.Equal(1, rig.Plays(sound));
        Assert.Equal(Vector3.One, display.Transform.LocalScale);
        Assert.False(EngineObject.Exists(text));
        // A landed icon may be destroyed or merely switched off, so either state passes.
        Assert.All(icons, i => Assert.False(EngineObject.Exists(i) && i.GameObject.ActiveSelf));
        // Runs on to about 2 s to show that the credit is not given twice and that no flying icon
        // is left in the scene.
        rig.Seconds(1.2f);
        Assert.Equal(1, credited);
        Assert.Equal(Vector3.One, display.Transform.LocalScale);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<UISprite>(), s => s.Name == "Icon" && !ReferenceEquals(s, icon));
    }

    [Fact]
    public void ArrivalsPunchTheDisplayOnlyWhenNoPunchIsPlayingAndSparkleAtTheIcon()
    {
        var gems = RewardRig.Item("Gems", 0);
        var (display, icon) = Display(gems);
        GlobalRandom.InitState(9);
        // Both the sound and the callback are null here, so the arrivals must work without them.
        LabelAnim.Collect(gems, Vector3.Zero, "+1", null, null);
        var punches = new HashSet<Engine.Tweening.Tween>();
        int effects = 0;
        // Steps one frame at a time because punches and effects are short; a single look at the
        // end would miss them. Four icons arrive, so at most four distinct punches can be seen,
        // and fewer when one lands while a punch is playing.
        for (int i = 0; i < 60; i++)
        {
            rig.F.Frames();
            if (display.punchTween is { } p) punches.Add(p);
            effects = Math.Max(effects, EngineObject.FindObjectsOfType<Transform>().Count(t => t.Name == "Effect" && t.GameObject.ActiveInHierarchy && t.GetComponent<Gridmoor.Scripts.Gameplay.PoolObject>() is null));
        }
        Assert.InRange(punches.Count, 1, 4);
        Assert.InRange(effects, 1, 4);
        // Once the last punch ends, the field is cleared and the scale is back at exactly one.
        Assert.Null(display.punchTween);
        Assert.Equal(Vector3.One, display.Transform.LocalScale);
    }

    [Fact]
    public void WithoutADisplayOfTheResourceTheRewardIsCreditedAtOnce()
    {
        var gems = RewardRig.Item("Gems", 0);
        var other = RewardRig.Item("Other", 0);
        // A display exists, but for another resource, so the search must match the resource and
        // not take the first display it meets.
        Display(other);
        int credited = 0;
        LabelAnim.Collect(gems, Vector3.Zero, "+1", null, () => credited++);
        // No frame has run since Collect, so the callback was invoked inside that call. The one
        // sprite found below is the other display's icon, which shows that none were launched.
        Assert.Equal(1, credited);
        Assert.Null(LabelAnim.FindForResource(gems));
        Assert.Single(EngineObject.FindObjectsOfType<UISprite>());
    }
}
