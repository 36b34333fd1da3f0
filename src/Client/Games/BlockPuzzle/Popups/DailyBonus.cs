using System.Globalization;
using Client.UI.Controls;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Settings;

namespace Gridmoor.Scripts.Popups;

/// <summary>How a day of the daily bonus shows.</summary>
public enum DayState
{
    locked = 0,
    passed = 1,
    current = 2,
}

/// <summary>
/// The daily bonus: a row of days, the current one moving on by one each local day at the first opening of that
/// day; every close credits the current day's reward through the collect animation.
/// </summary>
public class DailyBonus : PopupWithCurrencyLabel
{
    /// <summary>The day views; the editor's count bounds the day index, then the views made for the rewards replace them.</summary>
    public DayHandle?[] dayHandles = [];
    public DailyBonusSettings? settings;
    public int currentDay;

    /// <summary>The view templates by <see cref="DayState"/>: locked, passed, current.</summary>
    public DayHandle?[] dayTemplates = new DayHandle?[3];
    public Transform? dayHandlesParent;
    public int dayCount;
    private bool claiming;

    protected override void OnEnable()
    {
        settings = LoadSettings(RewardTexts.DailyBonusSettingsPath);
        dayCount = settings?.rewards?.Length ?? 0;
        currentDay = AdvanceDay();
        BuildDays(currentDay);
    }

    public static DailyBonusSettings? LoadSettings(string path) => Resources.Load<DailyBonusSettings>(path);

    /// <summary>The stored day index; -1 when none is stored.</summary>
    public static int GetStoredDay() => PlayerPrefs.GetInt(RewardTexts.DailyBonusDayKey, -1);

    /// <summary>The stored date of the last day advance; none when absent or not a date.</summary>
    public static DateTime? GetStoredDate()
    {
        if (!PlayerPrefs.HasKey(RewardTexts.DailyBonusDateKey)) return null;
        return DateTime.TryParse(PlayerPrefs.GetString(RewardTexts.DailyBonusDateKey), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
    }

    /// <summary>
    /// Moves the day on by one when the local date is later than the stored one (whatever the number of days
    /// between) and stores both; otherwise keeps the stored day. The index wraps within the smaller of the editor's
    /// day count and the reward count; with none of either there is no day (-1) and nothing is stored.
    /// </summary>
    public int AdvanceDay()
    {
        var today = WallClock.Today;
        var last = GetStoredDate() ?? today.AddDays(-1);
        int stored = GetStoredDay();
        if (today <= last) return stored;
        int n = Math.Min(dayHandles.Length, dayCount);
        if (n <= 0) return -1;
        PlayerPrefs.SetString(RewardTexts.DailyBonusDateKey, today.ToString(CultureInfo.InvariantCulture));
        int day = ((stored + 1) % n + n) % n;
        PlayerPrefs.SetInt(RewardTexts.DailyBonusDayKey, day);
        return day;
    }

    /// <summary>One view per reward: the days before <paramref name="n"/> passed, day n current, the later ones locked.</summary>
    public void BuildDays(int n)
    {
        dayHandles = new DayHandle?[dayCount];
        for (int i = 0; i < dayCount; i++)
        {
            var state = i < n ? DayState.passed : i == n ? DayState.current : DayState.locked;
            var template = (int)state < dayTemplates.Length ? dayTemplates[(int)state] : null;
            if (template is null) continue;
            var made = Instantiate(template.GameObject, dayHandlesParent ?? Transform);
            made.Name = template.GameObject.Name;
            made.SetActive(true);
            var view = made.GetComponent<DayHandle>()!;
            dayHandles[i] = view;
            view.Init(i + 1, settings!.rewards[i]);
            view.SetState(state);
        }
    }

    /// <summary>Collects the current day's reward onto the coin display, then closes.</summary>
    public override void Close()
    {
        if (claiming || IsClosing) return;
        DisableInteraction();
        if (closeButton is not null) closeButton.interactable = false;
        if (currentDay < 0 || currentDay >= dayHandles.Length || dayHandles[currentDay]?.Reward is not { } reward)
        {
            base.Close();
            return;
        }
        claiming = true;
        var resource = reward.resource;
        DayHandle? view = null;
        foreach (var handle in dayHandles)
            if (handle is not null && handle.State == DayState.current) { view = handle; break; }
        var from = view is not null ? view.Transform.Position : Transform.Position;
        int count = view?.Reward?.count ?? reward.count;
        LabelAnim.Collect(resource, from, RewardTexts.RewardTextPrefix + count.ToString(CultureInfo.InvariantCulture), resource?.sound, () => GrantReward(resource));
    }

    public void GrantReward(ResourceObject? resource)
    {
        if (currentDay >= 0 && currentDay < dayHandles.Length && dayHandles[currentDay]?.Reward is { } reward) resource?.Add(reward.count);
        base.Close();
    }
}

/// <summary>One day of the daily bonus: its number, its reward and its state.</summary>
public class DayHandle : Behaviour
{
    public UILabel? dayText;
    public UILabel? coinsCountText;
    public GameObject? sparkleTemplate;

    public DayState State { get; set; }

    public RewardSetting? Reward { get; set; }

    public void Init(int day, RewardSetting? reward)
    {
        dayText?.SetText(dayText.text + RewardTexts.DaySeparator + day.ToString(CultureInfo.InvariantCulture));
        coinsCountText?.SetText((reward?.count ?? 0).ToString(CultureInfo.InvariantCulture));
        Reward = reward;
    }

    private bool ActiveWithin(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (!at.GameObject.ActiveSelf) return false;
            if (ReferenceEquals(at, Transform)) return true;
        }
        return false;
    }

    public void SetState(DayState state)
    {
        State = state;
        // The toggles on objects switched on within the view: a view made while its popup is being switched on
        // is not yet active in the hierarchy itself.
        foreach (var toggle in GameObject.GetComponentsInChildren<DayToggle>(includeInactive: true))
            if (toggle.Enabled && ActiveWithin(toggle.Transform)) toggle.Apply(state);
    }
}

/// <summary>A part of a day view that marks the current day.</summary>
public class DayToggle : Behaviour
{
    public Image? panelImage;
    public Color colorCurrent = Color.White;
    public GameObject? current;

    public void Apply(DayState state)
    {
        if (state != DayState.current) return;
        current?.SetActive(true);
        if (panelImage is not null) panelImage.Color = colorCurrent;
    }
}

/// <summary>The main menu's control that opens the daily bonus.</summary>
public class DailyBonusButton : Behaviour
{
    public CustomButton? button;

    protected override void OnEnable()
    {
        if (button is not null) button.onClick = OnDailyBonusClick;
    }

    public void OnDailyBonusClick() => MenuManager.instance?.ShowPopup<DailyBonus>(null, null);
}
