/*
 * Checks a prize wheel popup: when its free turn is on offer, how a turn runs and stops, what a
 * paid turn costs and how the prize reaches a resource. Open builds the wheel from bare objects
 * and shows it through the rig's menu manager; the tests then drive clicks, clock and frames
 * through the rig and read the popup's state. A stored free-spin date and the clock must be set
 * before Open, since the buttons shown depend on them. xUnit creates and disposes the class once
 * per test, so no two tests share a rig.
 */
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.Settings;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The lucky spin on a small wheel made in code, and its reward popup.</summary>
public sealed class LuckySpinTests : IDisposable
{
    private readonly RewardRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Makes a child of the popup template with a box collider and the wanted control. The collider
    /// goes on first, so it is already there when the control is added.
    /// </summary>
    private static T Control<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<BoxCollider>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Builds the template inactive, so it does not act as a live popup itself. The Count child
    /// serves twice, as the label for the amount and as the place of the icon.
    /// </summary>
    private static GameObject RewardPopupTemplate()
    {
        var template = new GameObject("RewardPopup");
        template.SetActive(false);
        template.AddComponent<CanvasGroup>();
        var popup = template.AddComponent<RewardPopup>();
        popup.instantClose = true;
        var count = new GameObject("Count");
        count.Transform.SetParent(template.Transform, false);
        popup.countText = count.AddComponent<UILabel>();
        popup.iconPos = count.Transform;
        return template;
    }

    /// <summary>
    /// The picture sits one unit above its own origin, so turning it about the wheel's centre moves
    /// it round a circle of radius 1. The layout tests rely on that radius.
    /// </summary>
    private static GameObject VisualTemplate(int i)
    {
        var visual = new GameObject("Visual " + i.ToString(CultureInfo.InvariantCulture));
        visual.SetActive(false);
        visual.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var label = new GameObject("Count");
        label.Transform.SetParent(visual.Transform, false);
        visual.AddComponent<RewardVisual>().countText = label.AddComponent<UILabel>();
        return visual;
    }

    /// <summary>A wheel of <paramref name="counts"/> rewards of the resource (the coins when none is given), opened through the manager.</summary>
    private LuckySpin Open(int[] counts, ResourceObject? resource = null, float drag = 0.05f, float velocity = 15f, float stoptime = 1f)
    {
        resource ??= Resources.Load<ResourceObject>("Games/BlockPuzzle/resources/Coins");
        var settings = DataAsset.CreateInstance<SpinSettings>();
        var popupTemplate = RewardPopupTemplate();
        // Reward i gets its own picture template and the count at index i, while the rewards share
        // one popup template. The order of counts is therefore the index order that
        // GetTopRewardIndex answers in.
        settings.rewards = [.. counts.Select((c, i) => new RewardSettingSpin { resource = resource, count = c, rewardVisualTemplate = VisualTemplate(i), rewardPopupTemplate = popupTemplate })];
        var template = new GameObject("LuckySpin");
        // Kept inactive until its fields are filled, so the popup is not live while half wired.
        template.SetActive(false);
        template.AddComponent<CanvasGroup>();
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(template.Transform, false);
        wheel.AddComponent<Rigidbody2D>().AngularDrag = drag;
        var cost = new GameObject("Cost");
        cost.Transform.SetParent(template.Transform, false);
        var spin = template.AddComponent<LuckySpin>();
        spin.instantClose = true;
        spin.spin = wheel;
        spin.velocity = velocity;
        spin.stoptime = stoptime;
        spin.spinSettings = settings;
        spin.closeButton = Control<UIButton>(template, "Close");
        spin.freeSpinButton = Control<CustomButton>(template, "Free");
        spin.buySpinButton = Control<CustomButton>(template, "Buy");
        spin.rewardedAdButton = Control<RewardedButton>(template, "Advert");
        spin.costToSpinText = cost.AddComponent<UILabel>();
        for (int i = 0; i < 2; i++)
        {
            var light = new GameObject("Light " + i.ToString(CultureInfo.InvariantCulture));
            light.Transform.SetParent(template.Transform, false);
            var image = light.AddComponent<Image>();
            // The two lamps start with opposite alphas, 0 and 1, so a blink shows as a swap of the
            // two.
            image.Color = image.Color with { A = i };
            spin.lights.Add(image);
        }
        // Tests must work with the popup returned here, not with the template built above.
        return (LuckySpin)rig.Menus.ShowPopup(template, null, null)!;
    }

    /// <summary>
    /// Reads each button's own active flag, so the answer does not depend on whether the parents
    /// are active.
    /// </summary>
    private static (bool Free, bool Buy, bool Advert) Shown(LuckySpin spin) =>
        (spin.freeSpinButton!.GameObject.ActiveSelf, spin.buySpinButton!.GameObject.ActiveSelf, spin.rewardedAdButton!.GameObject.ActiveSelf);

    /// <summary>
    /// The calendar day decides, not the hours passed: 23:59 to midnight is one minute and brings a
    /// new spin. A stored day later than today gives none, so turning the clock back gains nothing.
    /// An empty text or one that does not parse, such as day 30 in the month's place, counts as no
    /// date.
    /// </summary>
    [Theory]
    // stored free-spin date (null: none), now, available
    [InlineData(null, "2026-12-30T12:00:00", true)]
    [InlineData("2026-12-30T08:00:00", "2026-12-30T23:59:59", false)]
    [InlineData("2026-12-30T23:59:00", "2026-12-31T00:00:00", true)]
    [InlineData("2026-12-28T10:00:00", "2026-12-30T09:00:00", true)]
    [InlineData("2026-12-31T10:00:00", "2026-12-30T09:00:00", false)]
    [InlineData("30.12.2026 08:00", "2026-12-30T09:00:00", true)]
    [InlineData("", "2026-12-30T09:00:00", true)]
    public void AFreeSpinIsAvailableOncePerLocalDayAndAnUnreadableDateCountsAsNone(string? stored, string now, bool available)
    {
        if (stored is not null) PlayerPrefs.SetString(RewardTexts.FreeSpinDateKey, stored);
        rig.Clock.Now = DateTime.Parse(now, CultureInfo.InvariantCulture);
        Assert.Equal(available, LuckySpin.IsFreeSpinAvailable());
        var spin = Open([5, 10]);
        // The free button excludes the other two: either it is shown alone, or the paid and the
        // advert button are shown together.
        Assert.Equal((available, !available, !available), Shown(spin));
        // Open sets no cost, so the 10 does not come from this test's own data. The paid spin
        // below is charged the same 10.
        Assert.Equal("10", spin.costToSpinText!.text);
    }

    /// <summary>
    /// Follows one free spin from click to reward. The clock stands a minute before midnight, so
    /// the last step can show that a new day, not a full 24 hours, renews the spin.
    /// </summary>
    [Fact]
    public void TheFreeSpinWritesItsDateWhenItStartsTurnsTheWheelToAStopAndOpensTheTopReward()
    {
        rig.Clock.Now = new DateTime(2026, 12, 30, 23, 59, 0);
        var spin = Open([5, 50], drag: 0.05f, velocity: 40f);
        var visuals = spin.rewards.ToArray();
        Assert.Equal(["5", "50"], visuals.Select(v => v.countText!.text));
        Assert.Equal(2, spin.spin!.Transform.ChildCount);
        // The second picture is turned half way round the wheel.
        Assert.Equal(-1f, visuals[1].Transform.Position.Y, 4);
        // Two seconds at rest must play no tick, so the ticks counted later belong to the turn
        // alone.
        rig.Seconds(2f);
        Assert.Equal(0, rig.Plays(rig.Sound.luckySpin));

        RewardRig.Click(spin.freeSpinButton!);
        // Checked while the wheel still turns: the spin is used up at its start, so leaving before
        // the end does not give it back.
        Assert.Equal("2026-12-30T23:59:00", PlayerPrefs.GetString(RewardTexts.FreeSpinDateKey));
        Assert.False(LuckySpin.IsFreeSpinAvailable());
        Assert.True(spin.isSpinning);
        Assert.False(spin.closeButton!.interactable);
        Assert.False(spin.freeSpinButton!.Interactable || spin.buySpinButton!.Interactable || spin.rewardedAdButton!.Interactable);
        // A second click while it turns starts no second spin.
        spin.OnFreeSpinClick();

        // The body is kept in a local because the popup is gone by the time its speed and drag are
        // checked.
        var wheel = spin.wheelBody!;
        // Numbers the 25 degree slices the wheel stands in: 60 degrees gives 60 / 25 = 2.4, so
        // slice 2. A full circle has fifteen, 0 to 14, the last just 10 degrees wide.
        int Sector() => (int)MathF.Floor(spin.spin!.Transform.EulerAngles.Z / 25f);
        int sector = Sector(), changes = 0, top = -1;
        float fastest = 0f;
        // The cap of 1500 frames of 0.02 s, 30 seconds, keeps a wheel that never stops from
        // hanging the test. The loop also ends when the popup is destroyed.
        for (int i = 0; i < 1500 && EngineObject.Exists(spin) && spin.isSpinning; i++)
        {
            // Sampled before the frame, since the popup may be destroyed within it. The last
            // sample is then the reward that was on top as the spin ended.
            top = spin.GetTopRewardIndex();
            rig.F.Frames();
            // The wheel must not be read once the popup is gone, so this check comes before the
            // slice is looked at.
            if (!EngineObject.Exists(spin)) break;
            fastest = MathF.Max(fastest, wheel.AngularVelocity);
            if (Sector() != sector) changes++;
            sector = Sector();
        }
        Assert.True(fastest > 200f, $"the wheel turned at most {fastest} degrees a second");
        Assert.Equal(0f, wheel.AngularVelocity);
        // The drag given to Open has been raised a hundredfold to brake the wheel: 0.05 becomes 5.
        Assert.Equal(0.05f * 100f, wheel.AngularDrag, 4);
        // Without a lower bound the next check could pass with no ticks and no slices crossed.
        Assert.True(changes > 5, $"{changes} sectors");
        Assert.Equal(changes, rig.Plays(rig.Sound.luckySpin));
        var reward = Assert.IsType<RewardPopup>(Assert.Single(rig.Menus.Popups, p => p is RewardPopup));
        // Maps the sampled index to its count: 0 gives 5, 1 gives 50.
        Assert.Equal(new[] { 5, 50 }[top], reward.rewardCount);
        Assert.Equal(reward.rewardCount.ToString(CultureInfo.InvariantCulture), reward.countText!.text);
        rig.Seconds(2f);
        Assert.Equal(changes, rig.Plays(rig.Sound.luckySpin));
        Assert.False(EngineObject.Exists(spin));

        // The next local day brings the free spin back.
        rig.Clock.Now = new DateTime(2026, 12, 31, 0, 0, 0);
        Assert.True(LuckySpin.IsFreeSpinAvailable());
    }

    /// <summary>
    /// Checks the random torque's range first, then fixes it to check the ramp. The drag is set
    /// close to zero, so the speed is practically the sum of the torque steps.
    /// </summary>
    [Fact]
    public void ATorqueOfVelocityTimesTheRandomFactorsRampsUpOverTheStopTime()
    {
        var spin = Open([5, 10], drag: 1e-6f, velocity: 10f, stoptime: 1f);
        var draws = Enumerable.Range(0, 2000).Select(_ => spin.RandomTorque()).ToArray();
        // Torque lies between 0.3 and 2.7 times the velocity, here 3 to 27. With 2000 draws the
        // extremes must come near both ends, which also catches a range that is too narrow.
        Assert.InRange(draws.Min(), 10f * 0.3f, 10f * 0.45f);
        Assert.InRange(draws.Max(), 10f * 2.55f, 10f * 2.7f);

        (spin.minVelocityMultiplier, spin.maxVelocityMultiplier, spin.additionalRandomFactor) = (1f, 1f, 0f);
        // With both multipliers at 1 and no extra factor the torque equals the velocity, 10, so
        // the speed can be worked out beforehand.
        spin.Spin();
        // Fifty steps of 0.02 s with the torque rising by a fiftieth each step, from 0 (a fifty-first at full
        // torque when the summed steps fall short of the second by a rounding).
        float full = 10f * 1225f * 0.02f * 0.02f * (180f / MathF.PI);
        // The full speed is 10 * 1225 * 0.0004 = 4.9 radians, about 281 degrees a second, where
        // 1225 is the sum of 0 to 49. After 26 steps the sum of 0 to 25 is 325, about 0.27 of it.
        // A constant torque would already stand near half.
        rig.F.Frames(26);
        Assert.InRange(spin.wheelBody!.AngularVelocity, full * 0.2f, full * 0.3f);
        rig.F.Frames(30);
        // The upper bound allows the fifty-first step: 1225 + 50 = 1275, about 4 % more, with 1 %
        // to spare.
        Assert.InRange(spin.wheelBody.AngularVelocity, full * 0.99f, full * 1275f / 1225f * 1.01f);
        Assert.Equal(1e-4f, spin.wheelBody.AngularDrag, 6);
    }

    /// <summary>
    /// The wait shrinks in a straight line from 1 s at rest to 0.1 s at 90 degrees a second and
    /// stays there above it. At 45 degrees it is halfway, 0.55 s.
    /// </summary>
    [Fact]
    public void TheLampsBlinkEverySecondAtRestAndEveryTenthOfASecondFromNinetyDegreesASecond()
    {
        var spin = Open([5, 10]);
        var lamp = spin.lights[0]!;
        // Steps frame by frame and counts changes of the first lamp's alpha. Two changes within
        // one frame would go unseen.
        int Flips(float seconds)
        {
            int flips = 0;
            float a = lamp.Color.A;
            for (int i = 0; i < (int)(seconds / 0.02f); i++)
            {
                rig.F.Frames();
                if (lamp.Color.A != a) flips++;
                a = lamp.Color.A;
            }
            return flips;
        }
        Assert.Equal(0, Flips(0.9f));
        // The first blink falls between 0.9 and 1.1 seconds after opening.
        Assert.Equal(1, Flips(0.2f));
        Assert.Equal((1f, 0f), (lamp.Color.A, spin.lights[1]!.Color.A));
        Assert.Equal(1f, spin.BlinkWait());
        // Kinematic, so that drag does not eat up the speed set by hand while the blinks are
        // counted.
        spin.wheelBody!.IsKinematic = true;
        spin.wheelBody.AngularVelocity = 120f;
        Assert.Equal(0.1f, spin.BlinkWait(), 4);
        // The result is dropped: a long wait begun at rest has to run out before the short ones
        // can be counted.
        Flips(1f);
        // Two seconds of 0.1 s waits give at most about 20 flips. A wait that ends one 0.02 s
        // frame late makes it 0.12 s and about 16, hence the wide range.
        Assert.InRange(Flips(2f), 15, 21);
        spin.wheelBody.AngularVelocity = 45f;
        Assert.Equal(0.55f, spin.BlinkWait(), 4);
    }

    [Theory]
    [InlineData(1f, 1f, 0)]
    [InlineData(0f, 1f, 1)]
    [InlineData(2f, -3f, 0)]
    public void TheRewardIsTheHighestPictureAndTheLowerIndexOnATie(float y0, float y1, int expected)
    {
        var spin = Open([5, 10]);
        spin.rewards[0].Transform.Position = new Vector3(-1f, y0, 0f);
        spin.rewards[1].Transform.Position = new Vector3(1f, y1, 0f);
        Assert.Equal(expected, spin.GetTopRewardIndex());
    }

    /// <summary>
    /// Picture i of n is turned i * 360 / n degrees counterclockwise from the top. With four,
    /// picture 1 is turned 90 degrees and lands on the left, at (-1, 0).
    /// </summary>
    [Fact]
    public void ThePicturesAreSpreadRoundTheWheelByTheirShareOfTheCircle()
    {
        var spin = Open([1, 2, 3, 4]);
        var expected = new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0) };
        for (int i = 0; i < 4; i++)
        {
            var p = spin.rewards[i].Transform.Position;
            Assert.True(Vector2.Distance(expected[i], new Vector2(p.X, p.Y)) < 1e-4f, $"{i} at {p}");
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), spin.rewards[i].countText!.text);
        }
    }

    /// <summary>
    /// Coins found through the manager start the spin even with 3 against a cost of 10, and stay at
    /// 3. The item is charged, 15 to 5, and refused at 9 with nothing taken. With no matching
    /// resource the spin is refused and one error is logged.
    /// </summary>
    [Theory]
    // the spin resource's kind, its value, whether the spin starts, its value after
    [InlineData("coins", 3, true, 3)]
    [InlineData("item", 15, true, 5)]
    [InlineData("item", 9, false, 9)]
    [InlineData("none", 0, false, 0)]
    public void APaidSpinSpendsTheCostThroughTheResourceManagerThenShowsTheSpendAndSpins(string kind, int value, bool spins, int after)
    {
        // Uses up the free spin so that the paid button shows. The clock is left as the rig sets
        // it, so its day must not be later than this one.
        PlayerPrefs.SetString(RewardTexts.FreeSpinDateKey, "2026-12-30T08:00:00");
        var manager = new GameObject("Resources").AddComponent<BPResourceManager>();
        ResourceObject? resource = kind switch
        {
            "coins" => manager.FindResource("Coins"),
            "item" => RewardRig.Item("Coins", value),
            _ => null,
        };
        if (kind == "coins") resource!.Set(value);
        // For the last case the manager holds just Gems, so looking up the spin's resource finds
        // nothing.
        manager.SetResources(resource is null ? [RewardRig.Item("Gems", 1)] : [resource]);
        var spin = Open([5, 10]);
        Assert.Equal((false, true, true), Shown(spin));

        RewardRig.Click(spin.buySpinButton!);
        // On failure the engine's messages are printed, as they may tell why the spin did not
        // start.
        Assert.True(spins == spin.isSpinning, string.Join("\n", rig.F.Engine.Messages.Select(m => m.Message)));
        Assert.Equal(spins ? 1 : 0, rig.Plays(rig.Sound.coinsSpend));
        Assert.Equal(spins, EngineObject.FindObjectsOfType<Transform>().Any(t => t.Name.StartsWith("SpendEffect", StringComparison.Ordinal)));
        if (resource is not null) Assert.Equal(after, resource.GetValue());
        Assert.Equal(!spins, spin.buySpinButton!.Interactable);
        Assert.Equal(kind == "none" ? 1 : 0, rig.F.Engine.Errors().Count);
    }

    /// <summary>
    /// The amount is added when the collected icons land, not when Close is called. The display is
    /// tied to the reward through its associated resource.
    /// </summary>
    [Fact]
    public void TheRewardPopupsCloseCollectsOntoTheDisplayAndThenAddsTheCount()
    {
        var gems = RewardRig.Item("Gems", 20);
        var display = new GameObject("Display");
        var anim = display.AddComponent<LabelAnim>();
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(display.Transform, false);
        anim.icon = icon.AddComponent<UISprite>();
        anim.associatedResource = gems;
        var popup = (RewardPopup)rig.Menus.ShowPopup(RewardPopupTemplate(), null, null)!;
        popup.Init(new RewardSettingSpin { resource = gems, count = 30 });
        Assert.Equal("30", popup.countText!.text);

        // Closed twice on purpose: the count must be added once, giving 20 + 30 = 50 and not 80.
        popup.Close();
        popup.Close();
        Assert.Equal(20, gems.GetValue());
        // The popup outlives Close until the collecting is done, although its template asks for an
        // instant close.
        Assert.True(EngineObject.Exists(popup));
        rig.Seconds(1f);
        Assert.Equal(50, gems.GetValue());
        Assert.False(EngineObject.Exists(popup));

        // Without a display the reward lands at once.
        var other = (RewardPopup)rig.Menus.ShowPopup(RewardPopupTemplate(), null, null)!;
        var coins = RewardRig.Item("Other", 1);
        other.Init(new RewardSettingSpin { resource = coins, count = 4 });
        // No display is tied to this resource, so there is nothing to fly to and 1 + 4 = 5 is
        // there without running a frame.
        other.Close();
        Assert.Equal(5, coins.GetValue());
    }
}
