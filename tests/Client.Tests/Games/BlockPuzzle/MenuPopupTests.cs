/*
 * Runs the shipped popups inside the instantiated game template and checks what they store, which
 * screen they lead to and when they open or close. Open creates the game, OpenSettings and
 * PlayClassic bring it to a starting point, and Top reads the popup that is then uppermost.
 * Controls are mostly worked through their click handlers, after which simulated time is run,
 * because popups take time to show and close. Stored choices are read back from PlayerPrefs, with
 * defaults that no valid choice uses, so a missing key cannot pass for an answer.
 */
using Client.UI.Controls;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped main menu, settings, audio switches, quit, confirmation, consent and purchased popups in the game's template.</summary>
public sealed class MenuPopupTests : IDisposable
{
    private readonly ShippedGameRig rig = new(5, ShippedGameRig.Modes);

    private BlockPuzzleFixture f => rig.F;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Instantiates the game and returns its manager. Settings passed in replace the manager's own
    /// before the first frames run, so whatever reads them later, such as the delayed consent, sees
    /// the replacement.
    /// </summary>
    private BlockPuzzleGameManager Open(GameSettings? settings = null)
    {
        var root = EngineObject.Instantiate(Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath)!);
        root.SetActive(true);
        var manager = BlockPuzzleGameManager.instance!;
        if (settings is not null) manager.GameSettings = settings;
        f.Frames(2);
        return manager;
    }

    private static MainMenu Menu => EngineObject.FindObjectOfType<MainMenu>()!;

    private static MenuManager Menus => MenuManager.instance!;

    /// <summary>
    /// Gives null both when no popup is open and when the uppermost one is of another type, so a
    /// popup covered by another is not found.
    /// </summary>
    private T? Top<T>() where T : Popup => Menus.IsAnyPopupOpen() ? Menus.GetTopPopup() as T : null;

    /// <summary>Opens the settings from the main menu's settings control and lets them show.</summary>
    private Settings OpenSettings()
    {
        // Single makes a missing or doubled control fail here, before any popup is awaited.
        Menu.GetComponentsInChildren<CustomButton>().Single(b => b.Name == "Settings").OnPointerClick();
        f.RunSeconds(0.5f);
        return Top<Settings>() ?? throw new InvalidOperationException("the settings did not open");
    }

    /// <summary>Starts a classic game on the board and lets it play.</summary>
    private BlockPuzzleGameManager PlayClassic(BlockPuzzleGameManager? open = null)
    {
        // The mode is set before the game screen is opened, so the board starts in classic mode. A
        // manager already opened by the caller is reused, since Open would create a second game.
        var manager = open ?? Open();
        manager.SetGameMode(BlockPuzzleGameMode.Classic);
        StateManager.instance!.SetScreen(EScreenState.Game);
        f.RunSeconds(1f);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        return manager;
    }

    /// <summary>
    /// GetFloat returns false for a parameter the mixer does not expose, so a wrong name fails
    /// instead of reading as 0 dB.
    /// </summary>
    private static float Decibels(AudioSettingsUI audio, string parameter)
    {
        Assert.True(audio.mixer!.GetFloat(parameter, out float db));
        return db;
    }

    /// <summary>
    /// The value is cut down to a whole number, not rounded: 0.99 becomes 0, and 1 alone stays on.
    /// The slider then jumps to the stored value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0f)]
    [InlineData(0.99f, 0, 0f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(1f, 1, 1f)]
    public void AnAudioSliderStoresItsWholeValueAndSnapsToIt(float dragged, int stored, float shown)
    {
        Open();
        var audio = OpenSettings().GetComponentInChildren<AudioSettingsUI>()!;
        // Nothing stored: both on, at 0 dB, both sliders at 1.
        Assert.Equal((1f, 1f), (audio.musicButton!.Value, audio.soundButton!.Value));
        Assert.Equal((0f, 0f), (Decibels(audio, audio.musicParameter), Decibels(audio, audio.soundParameter)));
        Assert.False(PlayerPrefs.HasKey(BlockPuzzleTexts.MusicKey));

        // The slider already stands at 1, so the case that ends at 1 first goes down to 0. The
        // stored 1 then comes from a real move back up.
        if (dragged == 1f) audio.musicButton.Value = 0f;
        audio.musicButton.Value = dragged;
        Assert.Equal(stored, PlayerPrefs.GetInt(BlockPuzzleTexts.MusicKey, -1));
        Assert.Equal(shown, audio.musicButton.Value);
        // On means 0 dB and off means the mixer's silent level; the slider's value is not itself
        // the volume.
        Assert.Equal(stored == 1 ? 0f : AudioMixer.SilentDecibels, Decibels(audio, audio.musicParameter));
        // The other switch is untouched.
        Assert.Equal((1f, 0f), (audio.soundButton.Value, Decibels(audio, audio.soundParameter)));
        Assert.False(PlayerPrefs.HasKey(BlockPuzzleTexts.SoundKey));

        audio.soundButton.Value = 0.5f;
        Assert.Equal((0, 0f, AudioMixer.SilentDecibels), (PlayerPrefs.GetInt(BlockPuzzleTexts.SoundKey, -1), audio.soundButton.Value, Decibels(audio, audio.soundParameter)));
    }

    /// <summary>
    /// Without a stored value the popup writes 1 on opening. Unlike the audio switches, this slider
    /// keeps fractions: a stored 0.4 is shown and left as 0.4.
    /// </summary>
    [Fact]
    public void TheSettingsShowTheStoredVibrationOrStoreOneWhenThereIsNone()
    {
        Open();
        var settings = OpenSettings();
        Assert.Equal(1f, settings.vibrationSlider!.Value);
        Assert.Equal(1f, PlayerPrefs.GetFloat(HapticFeedback.VibrationPrefKey, -1f));
        settings.vibrationSlider.Value = 0f;
        Assert.Equal(0f, PlayerPrefs.GetFloat(HapticFeedback.VibrationPrefKey, -1f));
        Assert.False(HapticFeedback.IsVibrationEnabled());

        settings.Close();
        // The old popup gets time to go away, so that the next one is opened anew and reads the
        // changed preference.
        f.RunSeconds(1f);
        PlayerPrefs.SetFloat(HapticFeedback.VibrationPrefKey, 0.4f);
        var again = OpenSettings();
        Assert.Equal(0.4f, again.vibrationSlider!.Value);
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(HapticFeedback.VibrationPrefKey, -1f));
    }

    /// <summary>
    /// Either stored answer, accepted or declined, keeps the consent from opening, and so does the
    /// skip setting with nothing stored. That last case also writes its log line exactly once.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(MenuTexts.ConsentAccepted, false, false)]
    [InlineData(MenuTexts.ConsentDeclined, false, false)]
    [InlineData(null, true, false)]
    public void TheConsentOpensTwoSecondsInOnlyWhenNothingIsStoredAndItIsNotSkipped(int? stored, bool skip, bool opens)
    {
        if (stored is { } choice) PlayerPrefs.SetInt(MenuTexts.ConsentKey, choice);
        else PlayerPrefs.DeleteKey(MenuTexts.ConsentKey);
        var settings = DataAsset.CreateInstance<GameSettings>();
        settings.skipConsentPopup = skip;
        Open(settings);
        // The two waits enclose the two-second delay: nothing is open after 1.8 seconds, and the
        // popup is there by 2.2.
        f.RunSeconds(1.8f);
        Assert.False(Menus.IsAnyPopupOpen());
        f.RunSeconds(0.4f);
        Assert.Equal(opens, Top<GDPR>() is not null);
        Assert.Equal(skip, f.Engine.Plain(m => m == MenuTexts.ConsentSkippedLog).Count == 1);
    }

    [Theory]
    [InlineData("Accept", MenuTexts.ConsentAccepted)]
    [InlineData("Decline", MenuTexts.ConsentDeclined)]
    public void AnAnsweredConsentIsStoredAndNotAskedAgainAtTheNextStart(string answer, int stored)
    {
        PlayerPrefs.DeleteKey(MenuTexts.ConsentKey);
        Open();
        f.RunSeconds(2.5f);
        var consent = Top<GDPR>()!;
        consent.GetComponentsInChildren<CustomButton>().Single(b => b.Name == answer).OnPointerClick();
        Assert.Equal(stored, PlayerPrefs.GetInt(MenuTexts.ConsentKey, -5));
        f.RunSeconds(1f);
        Assert.False(Menus.IsAnyPopupOpen());

        // A second popup manager stands for the next start: it runs the same delayed check against
        // the preferences that the answer left behind. The 2.5 seconds reach past the delay.
        new GameObject("Start again").AddComponent<GDPRPopupManager>();
        f.RunSeconds(2.5f);
        Assert.False(Menus.IsAnyPopupOpen());
    }

    [Fact]
    public void TheConsentsPolicyControlOpensThePolicyAddressAndThePrivacyButtonOfTheSettingsOpensTheConsent()
    {
        var opened = new List<string>();
        // The handler collects addresses in a list, so no browser is opened and the exact address
        // can be compared.
        Application.OpenUrlHandler = opened.Add;
        var manager = Open();
        var settings = OpenSettings();
        settings.privacypolicy!.OnPointerClick();
        f.RunSeconds(1f);
        var consent = Top<GDPR>()!;
        // The settings have left the list by now, so the consent replaces them and does not lie on
        // top of them.
        Assert.Single(Menus.Popups);
        consent.GetComponentsInChildren<CustomButton>().Single(b => b.Name == "Policy").OnPointerClick();
        Assert.Equal([manager.GameSettings!.privacyPolicyUrl!], opened);
    }

    /// <summary>
    /// Opening the same popup has different effects: on the main menu no mode and no state are
    /// stored, while a paused classic game is saved with its score and rows.
    /// </summary>
    [Fact]
    public void OnTheMainMenuTheSettingsSaveNothingAndInAClassicGameTheyAreOpenedByThePauseAndSaveIt()
    {
        var manager = Open();
        OpenSettings();
        Assert.False(PlayerPrefs.HasKey(GameState.LastModeKey));
        Assert.Null(GameState.Load(BlockPuzzleGameMode.Classic));
        Menus.CloseAllPopups();
        f.RunSeconds(1f);

        PlayClassic(manager);
        var handler = EngineObject.FindObjectOfType<ClassicModeHandler>()!;
        // The two numbers differ, so a mix-up of score and best score in the saved state would
        // show.
        handler.score = 70;
        handler.bestScore = 120;
        // Sends the click message to the pause object itself, which also covers the link from that
        // control to the UI manager.
        EngineObject.FindObjectOfType<UIManager>()!.Transform.Find("Pause")!.GameObject.SendMessage("OnClick");
        Assert.Equal(EGameState.Pause, EventManager.GameStatus);
        f.RunSeconds(0.5f);
        Assert.NotNull(Top<Settings>());
        // Types derived from ClassicGameState are accepted too. The saved status is Pause, so the
        // game is already paused when its state is written.
        var saved = Assert.IsType<ClassicGameState>(GameState.Load(BlockPuzzleGameMode.Classic), exactMatch: false);
        Assert.Equal((70, 120, EGameState.Pause, BlockPuzzleGameMode.Classic), (saved.score, saved.bestScore, saved.gameStatus, saved.gameMode));
        Assert.NotNull(saved.levelRows);
    }

    [Fact]
    public void WithoutInAppsTheShopAndRestoreAreHiddenAndWithThemTheShopResumesAndRestoreDoesNothing()
    {
        PlayClassic();
        EngineObject.FindObjectOfType<UIManager>()!.OnPauseClick();
        f.RunSeconds(0.5f);
        var hidden = Top<Settings>()!;
        Assert.False(hidden.shop!.GameObject.ActiveSelf);
        Assert.False(hidden.restorePurchase!.GameObject.ActiveSelf);
        hidden.Close();
        f.RunSeconds(1f);

        // The settings object is exchanged while no popup is open; the next settings popup reads
        // enableInApps when it appears.
        var manager = BlockPuzzleGameManager.instance!;
        var inApps = DataAsset.CreateInstance<GameSettings>();
        inApps.enableInApps = true;
        manager.GameSettings = inApps;
        EngineObject.FindObjectOfType<UIManager>()!.OnPauseClick();
        f.RunSeconds(0.5f);
        var settings = Top<Settings>()!;
        Assert.True(settings.shop!.GameObject.ActiveSelf && settings.restorePurchase!.GameObject.ActiveSelf);
        // Counted beforehand, so that the comparison at the end covers just the restore and shop
        // clicks: neither may add a warning about the native module.
        int posted = f.Engine.Warnings(w => w == Client.Native.QorSDKMgr.NoNativeModuleWarning).Count;
        settings.restorePurchase.OnPointerClick();
        f.RunSeconds(0.5f);
        // Restore leaves the same popup open and the game paused.
        Assert.Same(settings, Top<Settings>());
        Assert.False(settings.IsClosing);
        Assert.Equal(EGameState.Pause, EventManager.GameStatus);

        settings.shop.OnPointerClick();
        // Closing starts with a delay after the shop click: not yet at 0.2 seconds, but by 0.4,
        // when the game is also playing again.
        f.RunSeconds(0.2f);
        Assert.False(settings.IsClosing);
        f.RunSeconds(0.2f);
        Assert.True(settings.IsClosing);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.Equal(posted, f.Engine.Warnings(w => w == Client.Native.QorSDKMgr.NoNativeModuleWarning).Count);
    }

    /// <summary>
    /// The same button depends on where the settings were opened: from a game it leads to the main
    /// menu, and from the main menu it leads to the quit question.
    /// </summary>
    [Fact]
    public void TheBackButtonClosesTheSettingsAndGoesToTheMainMenuWhereItAsksToQuit()
    {
        PlayClassic();
        EngineObject.FindObjectOfType<UIManager>()!.OnPauseClick();
        f.RunSeconds(0.5f);
        var settings = Top<Settings>()!;
        settings.back!.OnPointerClick();
        f.RunSeconds(1f);
        Assert.Equal(EScreenState.MainMenu, StateManager.instance!.CurrentScreen);
        // After a second the popup may still be closing or may already be destroyed, and either
        // will do.
        Assert.True(settings.IsClosing || !settings.IsAlive);

        f.RunSeconds(1f);
        OpenSettings().back!.OnPointerClick();
        f.RunSeconds(1f);
        var quit = Top<Quit>()!;
        // Asking must not quit by itself; the flag is set after the yes button.
        Assert.False(Application.IsQuitting);
        quit.yes!.OnPointerClick();
        f.RunSeconds(0.5f);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// Classic and Timed go straight to the board. Adventure sets its mode too, but the screen
    /// stays MainMenu.
    /// </summary>
    [Theory]
    [InlineData("Classic", BlockPuzzleGameMode.Classic, EScreenState.Game)]
    [InlineData("Timed", BlockPuzzleGameMode.Timed, EScreenState.Game)]
    [InlineData("Adventure", BlockPuzzleGameMode.Adventure, EScreenState.MainMenu)]
    public void AModeButtonOfTheMainMenuSetsTheModeAndOpensItThroughTheGameManager(string button, BlockPuzzleGameMode mode, EScreenState screen)
    {
        var manager = Open();
        Menu.GetComponentsInChildren<CustomButton>().Single(b => b.Name == button).OnPointerClick();
        f.Frames(1);
        Assert.Equal(mode, manager.gameMode);
        Assert.Equal(screen, StateManager.instance!.CurrentScreen);
    }

    [Fact]
    public void TheMainMenuTellsTheEndOfItsAppearance()
    {
        Open();
        int ended = 0;
        Menu.OnAnimationEnded += () => ended++;
        // Leaving the menu and coming back starts its appearance again, with the counter already
        // attached.
        StateManager.instance!.SetScreen(EScreenState.Game);
        StateManager.instance.SetScreen(EScreenState.MainMenu);
        // The end is reported between 0.2 and 0.4 seconds after the return, and the further second
        // shows that it is not repeated.
        f.RunSeconds(0.2f);
        Assert.Equal(0, ended);
        f.RunSeconds(0.2f);
        Assert.Equal(1, ended);
        f.RunSeconds(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void TheConfirmationAnswersYesAndNoThroughItsTwoButtons()
    {
        Open();
        // Both popups write to one list, so its order shows that each gave a single answer, Yes
        // first and No second.
        var results = new List<PopupResult>();
        var first = Menus.ShowPopup<Confirmation>(null, results.Add)!;
        f.RunSeconds(0.5f);
        first.yesButton!.OnPointerClick();
        f.RunSeconds(1.5f);
        var second = Menus.ShowPopup<Confirmation>(null, results.Add)!;
        f.RunSeconds(0.5f);
        // The close button is worked through its event listener, so the click handler has to be
        // attached there. Closing this way counts as No.
        UIEventListener.Get(second.closeButton!.GameObject).onClick!(second.closeButton.GameObject);
        f.RunSeconds(1.5f);
        Assert.Equal([PopupResult.Yes, PopupResult.No], results);
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void ThePurchasedMenuShowsTheItemsIconAndName()
    {
        Open();
        // An empty object is enough as an icon, as the check is that one child ends up in the icon
        // holder. The name is put into the sentence "You got ...!".
        var icon = new GameObject("Coin icon");
        Menus.ShowPurchased(icon, "100 coins");
        var shown = Top<PurchasedMenu>()!;
        Assert.Equal("You got 100 coins!", shown.text!.text);
        Assert.Equal(1, shown.icon!.ChildCount);
    }
}
