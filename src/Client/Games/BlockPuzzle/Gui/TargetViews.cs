/*
 * Shows a level's targets and the progress towards them, in the game and in popups. The in-game
 * panel clones one bonus view per target and registers it with the TargetManager, while a score
 * view finds its own target and registers itself; progress then reaches a view through
 * UpdateCount. The popup panel clones the views the manager holds, so they must be registered
 * before it is enabled. Two separate behaviours choose the heading and the background picture when
 * a level loads.
 */
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;
using Gridmoor.Scripts.Utils;

namespace Gridmoor.Scripts.GUI;

/// <summary>The view of one target: its count.</summary>
public class TargetGUIElement : Behaviour
{
    public UILabel? countText;

    /// <summary>
    /// The done flag has no effect here; the bonus view overrides this method to use it.
    /// </summary>
    public virtual void UpdateCount(int count, bool done) => countText?.SetText(count.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The view of a collect target: the bonus picture, the count still to collect and a check mark when done.</summary>
public class TargetBonusGUIElement : TargetGUIElement
{
    public Bonus? bonus;
    public GameObject? check;

    public void SetupBonus(BonusItemTemplate? template, int count)
    {
        if (template is not null) bonus?.Fill(template);
        countText?.SetText(count.ToString(CultureInfo.InvariantCulture));
    }

    public override void UpdateCount(int count, bool done)
    {
        base.UpdateCount(count, done);
        if (count == 0 || done) ShowCheck();
    }

    public void ShowCheck()
    {
        countText?.GameObject.SetActive(false);
        check?.SetActive(true);
    }
}

/// <summary>The view of a score target: a bar towards the goal and a count that adds up the points scored.</summary>
public class TargetScoreGUIElement : TargetGUIElement
{
    /// <summary>The count shown before the first points.</summary>
    public const string StartCount = "0";

    public Transform? circleBack;
    public UISlider? scoreSlider;
    public UILabel? totalText;
    public TargetManager? targetManager;
    public float duration = 0.5f;
    public Tween? countTween;
    public int sliderMax;
    public int targetValue;

    private EventDelegate? textHook;

    protected override void OnEnable()
    {
        if (scoreSlider is not null) textHook = EventDelegate.Add(scoreSlider.onChange, UpdateCountText);
        // A view below a PreWinScore stops here: it does not look up targets or take the
        // registration of the target's kind.
        if (FindParent<PreWinScore>() is not null) return;
        targetManager = FindObjectOfType<TargetManager>(includeInactive: true);
        if (targetManager?.targets is { } targets) Init(targets);
    }

    protected override void OnDisable()
    {
        if (scoreSlider is not null && textHook is not null) scoreSlider.onChange.Remove(textHook);
        textHook = null;
    }

    private T? FindParent<T>() where T : Component
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public void Init(List<Target> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        // Takes the first target with an amount and exactly this type; a subclass does not match.
        // With no such target the view stays unregistered.
        var target = targets.Find(t => t.amount != 0 && t.targetScriptable?.GetType() == typeof(ScoreTargetScriptable));
        if (target?.targetScriptable is not { } kind) return;
        totalText?.SetText(target.totalAmount.ToString(CultureInfo.InvariantCulture));
        countText?.SetText(StartCount);
        SetMax(target.amount);
        targetManager?.RegisterTargetElement(kind, this);
    }

    public void SetMax(int n)
    {
        sliderMax = n;
        scoreSlider?.Set(0f, true);
    }

    private float BarValue => scoreSlider?.value ?? 0f;

    /// <summary>
    /// Here count is the points to add, not what is left as in the bonus view. With 30 on the
    /// label, 20 more and a maximum of 100, targetValue becomes 50 and the bar runs from 0.3 to 0.5
    /// over the duration.
    /// </summary>
    public override void UpdateCount(int count, bool done)
    {
        int current = StringNumberUtils.ToInt(countText?.GetText() ?? StartCount);
        targetValue = count + current;
        // The running animation ends first, so that two never move the bar at once; the new one
        // starts where the bar stands, not at the old goal.
        countTween?.Kill();
        float start = BarValue * sliderMax;
        float max = sliderMax;
        countTween = Tweens.To(start, targetValue, step =>
            {
                // A maximum of 0 fills the bar instead of dividing by zero. Without a slider no
                // change event comes, so the label is written here.
                if (scoreSlider is not null) scoreSlider.Set(max == 0f ? 1f : step / max, true);
                else UpdateCountText();
            }, duration, GameObject)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() =>
            {
                if (BarValue >= 1f) circleBack?.GameObject.SetActive(true);
            });
    }

    /// <summary>
    /// Writes the final sum rather than the animated step, so the number jumps while the bar
    /// glides, and the next UpdateCount reads the whole sum back from the label.
    /// </summary>
    [Message]
    public void UpdateCountText() => countText?.SetText(targetValue.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Base of the panels that show the level's target views.</summary>
public abstract class TargetPanelBase : Behaviour
{
    public TargetManager? targetManager;

    protected override void OnEnable()
    {
        targetManager = FindObjectOfType<TargetManager>(includeInactive: true);
        InitPanel();
    }

    protected override void OnDisable() => ReleasePanel();

    public abstract void InitPanel();

    public virtual void ReleasePanel()
    {
    }
}

/// <summary>The in-game panel: one bonus view per target of the loaded level, registered with the targets.</summary>
public class TargetPanel : TargetPanelBase
{
    public TargetBonusGUIElement? targetTemplate;
    public Dictionary<TargetScriptable, TargetBonusGUIElement> panelElements = [];

    /// <summary>
    /// OnLevelLoaded has to fill panelElements before RegisterAll passes them on; with no level
    /// manager the panel gets no new views.
    /// </summary>
    public override void InitPanel()
    {
        panelElements.Clear();
        var levelManager = FindObjectOfType<LevelManager>(includeInactive: true);
        if (levelManager is null) return;
        OnLevelLoaded(levelManager.LevelData);
        RegisterAll();
    }

    public void OnLevelLoaded(Level? level)
    {
        if (level is null || targetTemplate is null) return;
        foreach (var target in level.targetInstance)
        {
            if (target is null || target.amount == 0 || target.targetScriptable is not { } kind) continue;
            var view = Instantiate(targetTemplate, Transform);
            // A clone copies the template's active flag, so a template kept inactive would give
            // hidden views without this.
            view.GameObject.SetActive(true);
            view.SetupBonus(kind.bonusItem, target.amount);
            panelElements[kind] = view;
        }
    }

    public void RegisterAll()
    {
        if (targetManager is null) return;
        foreach (var (kind, view) in panelElements) targetManager.RegisterTargetElement(kind, view);
    }
}

/// <summary>Copies of the target views inside a popup, which pop in when the popup has shown.</summary>
public class TargetPanelInPopup : TargetPanelBase
{
    public const float PopScale = 1.5f;
    public const float PopSeconds = 0.1f;
    /// <summary>
    /// Delay between neighbours: of four children the last starts after 0.03 s and ends at 0.13 s.
    /// </summary>
    public const float PopStagger = 0.01f;

    public Popup? popup;
    /// <summary>
    /// False builds the copies at full size, and then OnAnimationComplete is not raised.
    /// </summary>
    public bool animate = true;
    public Action? OnAnimationComplete;

    public override void InitPanel()
    {
        popup = null;
        for (var t = Transform.Parent; t is not null && popup is null; t = t.Parent) popup = t.GameObject.GetComponent<Popup>();
        if (popup is null) return;
        BuildCopies();
        popup.OnShowAction += AnimatePanel;
    }

    public void BuildCopies()
    {
        if (targetManager is null) return;
        var status = EventManager.GameStatus;
        foreach (var (_, view) in targetManager.GetTargetElements())
        {
            if (!EngineObject.Exists(view)) continue;
            var copy = Instantiate(view.GameObject, Transform);
            copy.Transform.LocalScale = animate ? Vector3.Zero : new Vector3(PopScale);
            // In the two win states the copies are checked whatever count they show; a score view
            // has no bonus element and stays unchanged.
            if (status is EGameState.PreWin or EGameState.Win) copy.GetComponent<TargetBonusGUIElement>()?.ShowCheck();
        }
    }

    public void AnimatePanel()
    {
        if (!animate) return;
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var sequence = Tweens.Sequence()
                .Append(Tweens.Scale(Transform.GetChild(i), PopScale, PopSeconds).SetEase(Ease.OutBack))
                .SetDelay(PopStagger * i);
            // The last child has the longest delay and the same duration as the others, so its end
            // is the end of all; with no children nothing is raised.
            if (i == count - 1) sequence.OnComplete(NotifyAnimationComplete);
            sequence.Play();
        }
    }

    /// <summary>
    /// Takes the handler off, so that it does not run twice after the panel is enabled again.
    /// </summary>
    public override void ReleasePanel()
    {
        if (popup is not null) popup.OnShowAction -= AnimatePanel;
    }

    public void NotifyAnimationComplete() => OnAnimationComplete?.Invoke();
}

/// <summary>Shows the heading that fits the level's type and the game's mode.</summary>
public class TargetsUIHandler : Behaviour
{
    public GameObject? ScoreLabel;
    public GameObject? TargetsLabel;
    public GameObject? ClassicModeLabel;
    public GameObject? TimedModeLabel;

    /// <summary>
    /// Sets each label on every call, so one left from the level before goes off. The mode counts
    /// only for the Classic type.
    /// </summary>
    public void OnLevelLoaded(ELevelType type)
    {
        var mode = BlockPuzzleGameManager.instance?.gameMode ?? BlockPuzzleGameMode.Default;
        ScoreLabel?.SetActive(type == ELevelType.Score);
        TargetsLabel?.SetActive(type == ELevelType.CollectItems);
        ClassicModeLabel?.SetActive(type == ELevelType.Classic && mode == BlockPuzzleGameMode.Classic);
        TimedModeLabel?.SetActive(type == ELevelType.Classic && mode == BlockPuzzleGameMode.Timed);
    }
}

/// <summary>Changes the board's background picture at every level load, never to the previous one.</summary>
public class BackgroundChanger : Behaviour, ILevelLoadedListener
{
    /// <summary>Sprite names of the pictures in the game's atlas.</summary>
    public string[] backgrounds = [];

    public void OnLevelLoaded(Level level)
    {
        if (backgrounds.Length == 0) return;
        var manager = BlockPuzzleGameManager.instance;
        // -1 equals no index, so without a manager any picture may come.
        int last = manager?.lastBackgroundIndex ?? -1;
        int index = 0;
        if (backgrounds.Length > 1)
        {
            // Draws until the index differs, which needs at least two pictures; with one the loop
            // could run forever. Of three pictures with last at 1 it yields 0 or 2.
            do index = GlobalRandom.Range(0, backgrounds.Length);
            while (index == last);
        }
        if (manager is not null) manager.lastBackgroundIndex = index;
        GameObject.GetComponent<UISprite>()?.SetSpriteName(backgrounds[index]);
    }
}
