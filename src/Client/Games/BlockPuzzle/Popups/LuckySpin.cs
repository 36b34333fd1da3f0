using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.Audio;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Settings;

namespace Gridmoor.Scripts.Popups;

/// <summary>
/// The lucky spin: a wheel with a 2D body that a random torque turns and a raised angular drag stops; the reward
/// whose picture ends highest is won. The first spin of each local day is free; later ones are paid through the
/// resource manager.
/// </summary>
public class LuckySpin : PopupWithCurrencyLabel
{
    /// <summary>Degrees of turn per tick of the tick sound.</summary>
    public const float SectorDegrees = 25f;

    /// <summary>The factor of the angular drag while the wheel brakes.</summary>
    public const float BrakeFactor = 100f;

    public float velocity = 300f;
    public float stoptime = 1f;
    public GameObject? spin;
    public List<Image?> lights = [];
    public CustomButton? freeSpinButton;
    public CustomButton? buySpinButton;
    public CustomButton? rewardedAdButton;
    public UILabel? costToSpinText;
    public RewardSettingSpin[] spinRewards = [];
    public List<RewardVisual> rewards = [];
    public SpinSettings? spinSettings;
    public Rigidbody2D? wheelBody;
    public bool isSpinning;
    public int lastSector;
    public float minVelocityMultiplier = 0.5f;
    public float maxVelocityMultiplier = 2.5f;
    public float additionalRandomFactor = 0.2f;

    // The torque ramp, run in the fixed steps while the spin routine waits for it.
    private bool ramping;
    private float rampTorque;
    private float rampElapsed;

    protected override void OnEnable()
    {
        wheelBody = spin?.GetComponent<Rigidbody2D>();
        if (freeSpinButton is not null) freeSpinButton.onClick = OnFreeSpinClick;
        if (buySpinButton is not null) buySpinButton.onClick = OnBuySpinClick;
        UpdateSpinButtons();
        BuildRewards(spinSettings?.rewards ?? []);
        StartRoutine(BlinkLights());
        costToSpinText?.SetText((spinSettings?.costToSpin ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (isSpinning) TickSound();
    }

    protected override void FixedUpdate()
    {
        if (!ramping) return;
        if (wheelBody is null || rampElapsed >= stoptime)
        {
            ramping = false;
            return;
        }
        wheelBody.AddTorque(rampTorque * Math.Clamp(stoptime > 0f ? rampElapsed / stoptime : 1f, 0f, 1f));
        rampElapsed += Time.DeltaTime;
        if (rampElapsed >= stoptime) ramping = false;
    }

    /// <summary>Starts a spin (bound to controls).</summary>
    public void Spin() => StartSpin();

    /// <summary>Shows or hides the three spin controls (bound to controls).</summary>
    public void SetButtonsActive(bool active)
    {
        foreach (var button in new[] { freeSpinButton, buySpinButton, rewardedAdButton })
            button?.GameObject.SetActive(active);
    }

    /// <summary>True when no free spin was taken yet, or the last one was taken before today (local time).</summary>
    public static bool IsFreeSpinAvailable()
    {
        if (!PlayerPrefs.HasKey(RewardTexts.FreeSpinDateKey)) return true;
        var stored = ParseFreeSpinDate(PlayerPrefs.GetString(RewardTexts.FreeSpinDateKey));
        return stored is not { } last || WallClock.Today > last.Date;
    }

    /// <summary>The stored free-spin date; none for a text that is not one (which counts as no free spin taken).</summary>
    public static DateTime? ParseFreeSpinDate(string? text) =>
        DateTime.TryParseExact(text, RewardTexts.FreeSpinDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    public void UpdateSpinButtons()
    {
        bool free = IsFreeSpinAvailable();
        freeSpinButton?.GameObject.SetActive(free);
        buySpinButton?.GameObject.SetActive(!free);
        rewardedAdButton?.GameObject.SetActive(!free);
    }

    public bool IsWheelTurning() => wheelBody is not null && wheelBody.AngularVelocity != 0f;

    /// <summary>The index of the visual highest on screen; the lower index on equal heights; -1 without visuals.</summary>
    public int GetTopRewardIndex()
    {
        int best = -1;
        float bestY = float.NegativeInfinity;
        for (int i = 0; i < rewards.Count; i++)
        {
            if (!EngineObject.Exists(rewards[i])) continue;
            float y = rewards[i].Transform.Position.Y;
            if (best < 0 || y > bestY)
            {
                best = i;
                bestY = y;
            }
        }
        return best;
    }

    /// <summary>velocity × (u1 + u2), u1 uniform in [min, max] multiplier, u2 uniform in ±the additional factor.</summary>
    public float RandomTorque() =>
        velocity * (GlobalRandom.Range(minVelocityMultiplier, maxVelocityMultiplier) + GlobalRandom.Range(-additionalRandomFactor, additionalRandomFactor));

    public void OnFreeSpinClick()
    {
        PlayerPrefs.SetString(RewardTexts.FreeSpinDateKey, WallClock.Now.ToString(RewardTexts.FreeSpinDateFormat, CultureInfo.InvariantCulture));
        StartSpin();
    }

    public void OnBuySpinClick()
    {
        var manager = BPResourceManager.instance;
        if (manager is null || !manager.Consume(RewardTexts.SpinResourceName, spinSettings?.costToSpin ?? 0)) return;
        SpawnSpendEffect(buySpinButton is not null ? buySpinButton.Transform.Position : Transform.Position);
        StartSpin();
    }

    /// <summary>Makes one visual per reward on the wheel, each turned about the wheel's centre by its share of the circle.</summary>
    public void BuildRewards(RewardSettingSpin[] array)
    {
        spinRewards = array ?? [];
        if (spin is null) return;
        foreach (var reward in spinRewards)
        {
            if (reward?.rewardVisualTemplate is null) continue;
            var made = Instantiate(reward.rewardVisualTemplate, spin.Transform);
            made.Name = reward.rewardVisualTemplate.Name;
            made.SetActive(true);
            float angle = 360f / spinRewards.Length * made.Transform.GetSiblingIndex();
            made.Transform.RotateAround(spin.Transform.Position, Vector3.UnitZ, angle);
            var visual = made.GetComponent<RewardVisual>() ?? made.AddComponent<RewardVisual>();
            visual.SetCount(reward.count);
            rewards.Add(visual);
        }
    }

    public void ShowReward(int index)
    {
        Close();
        if (index < 0 || index >= spinRewards.Length || spinRewards[index]?.rewardPopupTemplate is not { } template) return;
        if (MenuManager.instance?.ShowPopup(template, null, null) is RewardPopup popup) popup.Init(spinRewards[index]);
    }

    // A click while the wheel turns starts nothing: two spins at once would pay two rewards for one.
    private void StartSpin()
    {
        if (isSpinning || ramping) return;
        StartRoutine(SpinRoutine());
    }

    private IEnumerator SpinRoutine()
    {
        if (closeButton is not null) closeButton.interactable = false;
        foreach (var button in new[] { freeSpinButton, buySpinButton, rewardedAdButton })
            if (button is not null) button.Interactable = false;
        rampTorque = RandomTorque();
        rampElapsed = 0f;
        isSpinning = true;
        lastSector = Sector();
        ramping = true;
        while (ramping) yield return null;
        if (wheelBody is not null) wheelBody.AngularDrag *= BrakeFactor;
        while (IsWheelTurning()) yield return null;
        isSpinning = false;
        ShowReward(GetTopRewardIndex());
    }

    private int Sector() => spin is null ? 0 : (int)MathF.Floor(spin.Transform.EulerAngles.Z / SectorDegrees);

    /// <summary>One tick per sector of turn.</summary>
    public void TickSound()
    {
        int sector = Sector();
        if (sector == lastSector) return;
        if (SoundBase.instance is { } sound) sound.PlaySound(sound.luckySpin);
        lastSector = sector;
    }

    /// <summary>The lamps switch on and off for ever: every second at rest, faster as the wheel turns, every 0.1 s from 90 degrees per second.</summary>
    private IEnumerator BlinkLights()
    {
        yield return new WaitForSeconds(BlinkWait());
        while (true)
        {
            foreach (var light in lights)
                if (light is not null) light.Color = light.Color with { A = light.Color.A == 0f ? 1f : 0f };
            yield return new WaitForSeconds(BlinkWait());
        }
    }

    /// <summary>1 − min(|ω| / 100, 0.9) seconds.</summary>
    public float BlinkWait() => 1f - MathF.Min(MathF.Abs(wheelBody?.AngularVelocity ?? 0f) / 100f, 0.9f);
}

/// <summary>The picture of one reward on the wheel.</summary>
public class RewardVisual : Behaviour
{
    public UILabel? countText;

    public void SetCount(int n) => countText?.SetText(n.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Shows a won reward; its close plays the collect animation and then credits the reward.</summary>
public class RewardPopup : PopupWithCurrencyLabel
{
    public Transform? iconPos;
    public UILabel? countText;
    public int rewardCount;
    public ResourceObject? rewardResource;
    public RewardSettingSpin? rewardSetting;
    private bool collecting;

    public void Init(RewardSettingSpin reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        rewardSetting = reward;
        rewardCount = reward.count;
        countText?.SetText(rewardCount.ToString(CultureInfo.InvariantCulture));
        rewardResource = reward.resource;
    }

    public override void Close()
    {
        // One collection per popup: a second close while the coins fly would credit the reward twice.
        if (collecting || IsClosing) return;
        collecting = true;
        DisableInteraction();
        var from = iconPos is not null ? iconPos.Position : Transform.Position;
        LabelAnim.Collect(rewardResource, from, RewardTexts.RewardTextPrefix + rewardCount.ToString(CultureInfo.InvariantCulture), rewardResource?.sound, OnRewardLanded);
    }

    private void OnRewardLanded()
    {
        rewardSetting?.resource?.Add(rewardSetting.count);
        base.Close();
    }
}

/// <summary>The control that opens the lucky spin.</summary>
public class SpinOpenButton : Behaviour
{
    public CustomButton? spinButton;
    public GameObject? freeSpinLabel;

    protected override void OnEnable()
    {
        if (spinButton is not null) spinButton.onClick = OnSpinButtonClick;
    }

    public void OnSpinButtonClick() => MenuManager.instance?.ShowPopup<LuckySpin>(null, OnLuckySpinClosed);

    private void OnLuckySpinClosed(PopupResult result)
    {
    }
}

/// <summary>Holds a rewarded-advert button; the advert flow is not wired to it.</summary>
public class RewardedButtonHandler : Behaviour
{
    public AdReference? adReference;
    public UIButton? rewardedButton;
    public Action? onRewardedAdComplete;
    public Action? onRewardedShow;

    protected override void Awake()
    {
        if (rewardedButton is not null) UIEventListener.Get(rewardedButton.GameObject).onClick = OnRewardedButtonClick;
    }

    public void OnRewardedButtonClick(GameObject clicked)
    {
    }
}
