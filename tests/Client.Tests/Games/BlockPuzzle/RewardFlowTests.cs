/*
 * Plays through the block puzzle's lucky spin and daily bonus in a headless engine and checks the
 * coins they pay. One test enters through the lobby and clicks with the mouse in a single run. The
 * other runs three sessions in a row on one data folder, each with its own clock time, so what a
 * session finds at its start can only come from what an earlier one stored. Both wait for popups
 * with Open, and reach the game through static instances such as MenuManager.instance, which exist
 * only once the game's root is running.
 */
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped lucky spin and daily bonus, opened from the game's main menu.</summary>
[Collection(Client.Tests.Games.Physics.MiniGameWorldCollection.Name)]
public sealed class RewardFlowTests : IDisposable
{
    /// <summary>
    /// A new folder name for each test instance, so that no run starts from coins or a spent spin
    /// stored by another. The sessions of one test share it.
    /// </summary>
    private readonly string dataRoot = Path.Combine(Path.GetTempPath(), "qorpoker-rewards-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The mouse test does not hand this folder to its rig, so the folder may be missing here.
        // That raises DirectoryNotFoundException, which is an IOException and is swallowed too.
        try { Directory.Delete(dataRoot, recursive: true); }
        catch (IOException) { }
    }

    private static T Open<T>(Func<bool> step, float seconds = 3f) where T : Popup
    {
        // The limit is a count of steps, not measured time: 3 seconds allow 90 steps and 20
        // seconds allow 600. The popup is looked up before each step, so one that is already open
        // costs none. The step's own result is ignored.
        for (int i = 0; i < seconds * 30 && MenuManager.instance!.GetPopupOfType<T>() is not { } found; i++) step();
        return MenuManager.instance!.GetPopupOfType<T>() ?? throw new Xunit.Sdk.XunitException(typeof(T).Name + " did not open");
    }

    [Fact]
    public void TheLuckySpinTurnsAndPaysOutAndTheDailyBonusCreditsCoinsWithTheMouse()
    {
        using var rig = new BlockPuzzleLobbyBoot();
        var host = rig.Boot.Engine.Host;
        rig.ClickOn(UITools.GetSceneObject("Games/Grid/blockpuzzle", rig.Lobby)!);
        host.RunFrames(45);
        var game = BlockPuzzleGameManager.instance!.GameObject;
        var coins = BPResourceManager.instance!.FindResource("Coins")!;
        int start = coins.GetValue();
        Assert.Equal(100, start);

        rig.ClickOn(UITools.GetSceneObject("MainMenuScreen/MainMenu/LuckySpin", game)!);
        var spin = Open<LuckySpin>(host.RunFrame);
        host.RunFrames(20);
        var display = UITools.GetSceneObject("Menus/CurrencyPanel/Coins", game)!;
        Assert.True(display.ActiveInHierarchy);
        Assert.Equal("100", display.GetComponent<ResourceLabel>()!.text!.text);
        Assert.Equal(8, spin.rewards.Count);
        rig.ClickOn(spin.freeSpinButton!.GameObject);
        Assert.True(spin.isSpinning);
        var reward = Open<RewardPopup>(host.RunFrame, seconds: 20f);
        // The spin popup may already be destroyed when the reward opens, so its flag is read only
        // while the object exists.
        Assert.False(EngineObject.Exists(spin) && spin.isSpinning);
        host.RunFrames(20);
        rig.ClickOn(reward.closeButton!.GameObject);
        host.RunFrames(60);
        // The reward is random, so the expected total is built from the count the popup itself
        // announced.
        Assert.Equal(start + reward.rewardCount, coins.GetValue());
        Assert.False(EngineObject.Exists(reward));

        int before = coins.GetValue();
        rig.ClickOn(UITools.GetSceneObject("MainMenuScreen/MainMenu/DailyBonus", game)!);
        var bonus = Open<DailyBonus>(host.RunFrame);
        host.RunFrames(20);
        Assert.Equal(0, bonus.currentDay);
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), display.GetComponent<ResourceLabel>()!.text!.text);
        rig.ClickOn(bonus.closeButton!.GameObject);
        host.RunFrames(60);
        // Day 0 of the bonus pays 10 coins, and they are checked after the popup has been closed.
        Assert.Equal(before + 10, coins.GetValue());
        Assert.Empty(MenuManager.instance!.Popups);
        Assert.True(rig.Boot.Engine.Errors().Count == 0, string.Join("\n", rig.Boot.Engine.Errors()));
    }

    /// <summary>One app session on the data folder at the local time: the game's root opened, <paramref name="play"/>, then the quit.</summary>
    private void Session(DateTime now, Action<RewardRig, GameObject> play)
    {
        using var rig = new RewardRig(dataRoot, withMenus: false);
        // The clock is set before the game's root is created, so that start-up code already sees
        // this session's time.
        rig.Clock.Now = now;
        var root = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
        root.SetActive(true);
        rig.F.Frames(45);
        play(rig, root);
        Assert.True(rig.F.Engine.Errors().Count == 0, string.Join("\n", rig.F.Engine.Errors()));
        // Quits the engine before the rig is disposed, so that the next session on the same folder
        // follows a finished one. A failed assertion in the play skips this.
        rig.F.Engine.Host.Shutdown();
    }

    private static void ClickControl(GameObject root, string path) => RewardRig.Click(UITools.GetSceneObject(path, root)!.GetComponent<CustomButton>()!);

    [Fact]
    public void CoinsTheFreeSpinAndTheBonusDaySurviveARestart()
    {
        var day = new DateTime(2026, 12, 30, 15, 0, 0);
        // Carries the balance out of the first session's callback into the second one's, where it
        // is compared with the stored value.
        int coins = 0;
        Session(day, (rig, root) =>
        {
            ClickControl(root, "MainMenuScreen/MainMenu/LuckySpin");
            var spin = Open<LuckySpin>(() => { rig.F.Frames(); return true; });
            rig.Seconds(0.5f);
            RewardRig.Click(spin.freeSpinButton!);
            var reward = Open<RewardPopup>(() => { rig.F.Frames(); return true; }, seconds: 20f);
            rig.Seconds(0.5f);
            RewardRig.Click(reward.closeButton!);
            rig.Seconds(2f);
            ClickControl(root, "MainMenuScreen/MainMenu/DailyBonus");
            var bonus = Open<DailyBonus>(() => { rig.F.Frames(); return true; });
            rig.Seconds(0.5f);
            RewardRig.Click(bonus.closeButton!);
            rig.Seconds(2f);
            coins = BPResourceManager.instance!.FindResource("Coins")!.GetValue();
            Assert.Equal(100 + reward.rewardCount + 10, coins);
        });
        // 15:00 plus 8.5 hours is 23:30 on the same calendar day, so the free spin is still spent
        // and only the paid button shows.
        Session(day.AddHours(8.5), (rig, root) =>
        {
            Assert.Equal(coins, BPResourceManager.instance!.FindResource("Coins")!.GetValue());
            Assert.False(root.GetComponentInChildren<MainMenu>(includeInactive: true) is { } menu && menu.IsFreeSpinAvailable());
            Assert.False(LuckySpin.IsFreeSpinAvailable());
            Assert.Equal(0, DailyBonus.GetStoredDay());
            ClickControl(root, "MainMenuScreen/MainMenu/LuckySpin");
            var spin = Open<LuckySpin>(() => { rig.F.Frames(); return true; });
            rig.Seconds(0.5f);
            Assert.False(spin.freeSpinButton!.GameObject.ActiveSelf);
            Assert.True(spin.buySpinButton!.GameObject.ActiveSelf);
            var label = UITools.GetSceneObject("Menus/CurrencyPanel/Coins", root)!.GetComponent<ResourceLabel>()!;
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text!.text);
        });
        // Midnight is just 9 hours after the first session, yet the spin is free again and the
        // bonus moves from day 0 to day 1: the calendar date decides, not 24 elapsed hours.
        Session(day.AddDays(1).Date, (rig, root) =>
        {
            Assert.True(LuckySpin.IsFreeSpinAvailable());
            ClickControl(root, "MainMenuScreen/MainMenu/DailyBonus");
            var bonus = Open<DailyBonus>(() => { rig.F.Frames(); return true; });
            Assert.Equal(1, bonus.currentDay);
        });
    }
}
