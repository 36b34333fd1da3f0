using Client.UI.Controls;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Popups;

/// <summary>The fixed texts of the menus, the settings and the consent: preference keys, log lines and text pieces.</summary>
public static class MenuTexts
{
    /// <summary>The stored consent choice: 0 accepted, 1 declined, absent when never asked.</summary>
    public const string ConsentKey = "BlockPuzzle.Consent";
    public const int ConsentAccepted = 0;
    public const int ConsentDeclined = 1;
    public const int ConsentNotAsked = -1;

    /// <summary>Seconds after its creation at which the consent manager looks whether to ask.</summary>
    public const float ConsentDelay = 2f;

    public const string ConsentSkippedLog = "Block puzzle: the consent popup is switched off in the game settings.";

    /// <summary>The text of the purchased-item popup: this prefix, the item's name, this suffix.</summary>
    public const string PurchasedPrefix = "You got ";
    public const string PurchasedSuffix = "!";

    public const string NoCloseButtonError = "Block puzzle: the confirmation popup has no close button to answer no with.";
}

/// <summary>
/// The game's settings: on the game screen it saves the running game when it opens; its buttons go back to the
/// main menu, show the consent, close it, restart the level; the vibration slider sets the vibration preference.
/// </summary>
public class Settings : PopupWithCurrencyLabel
{
    public CustomButton? back;
    public CustomButton? privacypolicy;
    public CustomButton? privacyConsent;
    public CustomButton? shop;
    public CustomButton? retryButton;
    public Button? restorePurchase;
    public Slider? vibrationSlider;
    public MenuManager? menuManager;

    protected override void OnEnable()
    {
        SaveRunningGame(FindObjectOfType<FieldManager>());
        CustomButton.BindOnce(back, OnBackClick);
        CustomButton.BindOnce(privacypolicy, OnPrivacyPolicyClick);
        CustomButton.BindOnce(privacyConsent, OnPrivacyConsentClick);
        CustomButton.BindOnce(shop, OnShopClick);
        CustomButton.BindOnce(retryButton, Retry);
        LoadVibration();
        if (vibrationSlider is not null)
        {
            vibrationSlider.OnValueChanged -= SaveVibration;
            vibrationSlider.OnValueChanged += SaveVibration;
        }
        menuManager = GetComponentInParent<MenuManager>();
        if (restorePurchase is not null)
        {
            restorePurchase.OnClickEvent -= OnRestorePurchaseClick;
            restorePurchase.OnClickEvent += OnRestorePurchaseClick;
        }
        bool inApps = BlockPuzzleGameManager.instance?.GameSettings?.enableInApps ?? false;
        if (restorePurchase is not null && restorePurchase.GameObject.ActiveSelf) restorePurchase.GameObject.SetActive(inApps);
        shop?.GameObject.SetActive(inApps);
    }

    protected override void OnDisable()
    {
        if (vibrationSlider is not null) vibrationSlider.OnValueChanged -= SaveVibration;
        if (privacyConsent is not null) privacyConsent.onClick -= OnPrivacyConsentClick;
        base.OnDisable();
    }

    /// <summary>On the game screen, with a board, the running timed or classic game is saved with the current status.</summary>
    private static void SaveRunningGame(FieldManager? board)
    {
        if (StateManager.instance?.CurrentScreen != EScreenState.Game || board is null) return;
        var mode = BlockPuzzleGameManager.instance?.gameMode ?? BlockPuzzleGameMode.Default;
        if (mode == BlockPuzzleGameMode.Timed && FindObjectOfType<TimedModeHandler>() is { } timed)
        {
            GameState.Save(new TimedGameState
            {
                score = timed.score, bestScore = timed.bestScore, remainingTime = timed.GetSavedRemainingTime(),
                gameMode = BlockPuzzleGameMode.Timed, gameStatus = EventManager.GameStatus,
            }, board);
        }
        else if (mode == BlockPuzzleGameMode.Classic && FindObjectOfType<ClassicModeHandler>() is { } classic)
        {
            GameState.Save(new ClassicGameState
            {
                score = classic.score, bestScore = classic.bestScore, gameMode = BlockPuzzleGameMode.Classic, gameStatus = EventManager.GameStatus,
            }, board);
        }
    }

    /// <summary>Resumes the game and closes (the popup's own close control).</summary>
    [Message]
    public void OnCloseClick()
    {
        ResumeGame();
        Close();
    }

    /// <summary>On the game screen the game plays again.</summary>
    public static void ResumeGame()
    {
        if (StateManager.instance?.CurrentScreen == EScreenState.Game) EventManager.GameStatus = EGameState.Playing;
    }

    [Message]
    public void OnBackClick()
    {
        DisableInteraction();
        Close();
        BlockPuzzleGameManager.instance?.MainMenu();
    }

    [Message]
    public void OnPrivacyPolicyClick()
    {
        DisableInteraction();
        ResumeGame();
        MenuManager.instance?.ShowPopup<GDPR>();
        Close();
    }

    [Message]
    public void OnPrivacyConsentClick()
    {
        DisableInteraction();
        Close();
    }

    /// <summary>Closes and resumes the game: the game sells nothing.</summary>
    [Message]
    public void OnShopClick()
    {
        DisableInteraction();
        ResumeGame();
        Close();
    }

    /// <summary>Restarts the level (which closes every popup, this one too) and fades the dimming out.</summary>
    [Message]
    public void Retry()
    {
        BlockPuzzleGameManager.instance?.RestartLevel();
        MenuManager.instance?.FadeOut();
    }

    /// <summary>Does nothing: the game sells nothing, so there is nothing to restore.</summary>
    [Message]
    public void OnRestorePurchaseClick()
    {
    }

    /// <summary>The slider shows the stored vibration preference; without one it shows 1 and stores 1.</summary>
    public void LoadVibration()
    {
        if (PlayerPrefs.HasKey(HapticFeedback.VibrationPrefKey))
        {
            if (vibrationSlider is not null) vibrationSlider.Value = PlayerPrefs.GetFloat(HapticFeedback.VibrationPrefKey, 1f);
            return;
        }
        if (vibrationSlider is not null) vibrationSlider.Value = 1f;
        SaveVibration(1f);
    }

    public void SaveVibration(float value)
    {
        PlayerPrefs.SetFloat(HapticFeedback.VibrationPrefKey, value);
        PlayerPrefs.Save();
    }
}

/// <summary>The music and sound switches: two sliders whose whole values (0 or 1) are stored and applied to the mixer.</summary>
public class AudioSettingsUI : Behaviour
{
    public Slider? musicButton;
    public Slider? soundButton;
    public AudioMixer? mixer;
    public string musicParameter = BlockPuzzleTexts.MusicVolumeParameter;
    public string soundParameter = BlockPuzzleTexts.SoundVolumeParameter;
    private bool listening;

    protected override void Start()
    {
        if (!listening)
        {
            listening = true;
            if (musicButton is not null) musicButton.OnValueChanged += OnMusicChanged;
            if (soundButton is not null) soundButton.OnValueChanged += OnSoundChanged;
        }
        ApplyAll();
    }

    protected override void OnEnable() => ApplyAll();

    private void ApplyAll()
    {
        ApplyAudioSetting(BlockPuzzleTexts.MusicKey, musicParameter);
        ApplyAudioSetting(BlockPuzzleTexts.SoundKey, soundParameter);
    }

    /// <summary>A switch is on unless 0 is stored: its mixer volume is 0 dB and its slider 1; off, −80 dB and 0.</summary>
    public void ApplyAudioSetting(string key, string parameter)
    {
        bool on = PlayerPrefs.GetInt(key, 1) != 0;
        mixer?.SetFloat(parameter, on ? MixerSwitch.OnDecibels : MixerSwitch.OffDecibels);
        var slider = key == BlockPuzzleTexts.SoundKey ? soundButton : musicButton;
        if (slider is not null) slider.Value = on ? 1f : 0f;
    }

    public void OnMusicChanged(float value) => Changed(BlockPuzzleTexts.MusicKey, value);

    public void OnSoundChanged(float value) => Changed(BlockPuzzleTexts.SoundKey, value);

    // Only a whole 1 switches on: the stored value is the slider's, truncated.
    private void Changed(string key, float value)
    {
        if (SoundBase.instance is { } sound) sound.PlaySoundOnce(sound.click);
        PlayerPrefs.SetInt(key, (int)value);
        ApplyAll();
    }
}

/// <summary>Asks whether to quit; yes ends the application.</summary>
public sealed class Quit : PopupWithCurrencyLabel
{
    public CustomButton? yes;

    protected override void OnEnable()
    {
        CustomButton.BindOnce(yes, QuitApplication);
    }

    [Message]
    public void QuitApplication() => Application.Quit();
}

/// <summary>A yes or no question: the yes button answers <see cref="PopupResult.Yes"/>, the close button <see cref="PopupResult.No"/>.</summary>
public class Confirmation : Popup
{
    public CustomButton? yesButton;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton is null) Debug.LogError(MenuTexts.NoCloseButtonError, this);
    }

    protected override void OnEnable()
    {
        CustomButton.BindOnce(yesButton, Yes);
        if (closeButton is not null) UIEventListener.Get(closeButton.GameObject).onClick = No;
    }

    [Message]
    public void Yes()
    {
        DisableInteraction();
        result = PopupResult.Yes;
        Close();
    }

    public void No(GameObject clicked)
    {
        DisableInteraction();
        result = PopupResult.No;
        Close();
    }
}

/// <summary>The consent question: accepting or declining is stored, the privacy-policy control opens the policy.</summary>
public class GDPR : Popup
{
    /// <summary>The stored choice, <see cref="MenuTexts.ConsentNotAsked"/> when none is stored.</summary>
    public static int StoredChoice => PlayerPrefs.GetInt(MenuTexts.ConsentKey, MenuTexts.ConsentNotAsked);

    [Message]
    public void OnUserClickAccept() => Choose(MenuTexts.ConsentAccepted);

    [Message]
    public void OnUserClickCancel() => Choose(MenuTexts.ConsentDeclined);

    private void Choose(int choice)
    {
        PlayerPrefs.SetInt(MenuTexts.ConsentKey, choice);
        PlayerPrefs.Save();
        Close();
    }

    [Message]
    public void OnUserClickPrivacyPolicy()
    {
        if (BlockPuzzleGameManager.instance?.GameSettings?.privacyPolicyUrl is { Length: > 0 } url) Application.OpenURL(url);
    }
}

/// <summary>Asks for consent two seconds after it is made, when no choice is stored yet.</summary>
public sealed class GDPRPopupManager : Behaviour
{
    protected override void Awake() => Invoke(nameof(ShowGDPR), MenuTexts.ConsentDelay);

    [Message]
    public void ShowGDPR()
    {
        if (BlockPuzzleGameManager.instance is { GameSettings.skipConsentPopup: true })
        {
            Debug.Log(MenuTexts.ConsentSkippedLog);
            return;
        }
        if (GDPR.StoredChoice == MenuTexts.ConsentNotAsked) MenuManager.instance?.ShowPopup<GDPR>();
    }
}

/// <summary>A shop item: its buy button does nothing, since the game sells nothing.</summary>
public class ItemPurchase : Behaviour
{
    public CustomButton? BuyItemButton;
    public UILabel? price;
    public UILabel? count;
    public UILabel? discountPercent;
    public ShopItem? settingsShopItem;
    public string? productID;
    public ResourceObject? resource;

    protected override void OnEnable()
    {
        CustomButton.BindOnce(BuyItemButton, OnBuyClick);
    }

    [Message]
    public void OnBuyClick()
    {
    }
}

/// <summary>The shop item that removes the adverts.</summary>
public class NoAdsItemPurchase : ItemPurchase;

/// <summary>A product of the shop and the amount it gives.</summary>
[Serializable]
public sealed class ShopItem
{
    public string? productId;
    public int amount;
}

/// <summary>Tells what was bought: the item's icon and its name.</summary>
public class PurchasedMenu : Popup
{
    public Transform? icon;
    public UILabel? text;

    public void Init(GameObject? iconTemplate, string? name)
    {
        if (iconTemplate is not null && icon is not null) Instantiate(iconTemplate, icon);
        text?.SetText(MenuTexts.PurchasedPrefix + name + MenuTexts.PurchasedSuffix);
    }
}
