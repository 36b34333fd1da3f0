/*
 * Keeps the goals of the level being played and decides when they are met. OnLevelLoaded copies
 * the level's targets and makes a panel, and RegisterTargetElement ties each target kind to its
 * view. Score targets go down at once in AddScoreToTarget, while bonus targets go down when a
 * BonusAnimation made by CollectBonuses lands and calls Landed. Until then the flight stands in
 * bonusFlights and bonusFlightTargets, from which WillTargetsComplete foresees the result.
 * OnEnable makes the flight pool, so it has to run before CollectBonuses.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// The goals of the current level: a private copy of its targets, the target panel on screen, the points scored
/// against a score target and the bonus items that fly from cleared lines to their target's view.
/// </summary>
public class TargetManager : Behaviour, IDisposable
{
    public const float FlightStartDelay = 0.1f;
    public const float FlightInterval = 0.04f;
    public const float PulseScale = 1.2f;
    public const float PulseSeconds = 0.1f;

    public Level? level;
    public List<Target> targets = [];
    public Dictionary<TargetScriptable, TargetGUIElement> targetElements = [];
    public BonusAnimation? bonusAnimationTemplate;
    public TargetsUIHandler? targetPanel;
    public Transform? targetParent;
    /// <summary>
    /// The flights made but not yet landed; bonusFlightTargets holds the same flights as keys, so
    /// both are filled and emptied together.
    /// </summary>
    public List<BonusAnimation> bonusFlights = [];
    public ObjectPool<BonusAnimation>? bonusAnimationPool;
    public Transform? fxPool;
    public Dictionary<BonusAnimation, TargetScriptable> bonusFlightTargets = [];

    protected override void OnEnable()
    {
        // Enabling again replaces the pool. A flight from the earlier pool keeps its own reference
        // to that pool, which Landed has to cope with.
        bonusAnimationPool?.Dispose();
        bonusAnimationPool = new ObjectPool<BonusAnimation>(
            () => Instantiate(bonusAnimationTemplate ?? throw new InvalidOperationException("The targets have no flight template."), fxPool),
            flight =>
            {
                // Play leaves a flight at FlightScale, so a reused one is set back to normal size
                // here.
                flight.GameObject.SetActive(true);
                flight.Transform.LocalScale = Vector3.One;
            },
            flight =>
            {
                // A pooled flight's object may have been destroyed in the meantime, so it is
                // checked before it is touched, here and in the destroy step below.
                if (EngineObject.Exists(flight)) flight.GameObject.SetActive(false);
            },
            flight =>
            {
                if (EngineObject.Exists(flight)) Destroy(flight.GameObject);
            },
            collectionCheck: true, defaultCapacity: 10, maxSize: 10000);
        bonusFlightTargets = [];
        bonusFlights = [];
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        bonusAnimationPool?.Dispose();
        bonusAnimationPool = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Bound to the level manager's level-loaded notification: resets everything for the new level.</summary>
    [Message]
    public void OnLevelLoaded(Level? loaded)
    {
        // A null level is stored, but the targets, views and flights of the previous level stay as
        // they are.
        level = loaded;
        if (loaded is null) return;
        targets = [];
        foreach (var entry in loaded.targetInstance)
        {
            // Entries with nothing to collect are dropped, as an amount below 1 would count as met
            // from the start.
            if (entry is null || entry.amount <= 0) continue;
            var copy = entry.Clone();
            // Play counts amount down on the copy, so totalAmount keeps the starting figure: a
            // target of 20 with 5 collected has amount 15 and totalAmount 20.
            copy.totalAmount = entry.amount;
            targets.Add(copy);
        }
        // The old views go with their panels; the new ones have to come in through
        // RegisterTargetElement.
        targetElements = [];
        // Emptying this also tells a CollectBonuses routine still waiting between starts to skip
        // its remaining flights.
        bonusFlightTargets.Clear();
        bonusFlights.Clear();
        foreach (var old in FindObjectsOfType<TargetsUIHandler>(includeInactive: true))
        {
            // The panel's template may sit switched off in the scene; only made panels go.
            if (ReferenceEquals(old, targetPanel)) continue;
            old.GameObject.SetActive(false);
            Destroy(old.GameObject);
        }
        // The tutorial has its targets copied and old panels removed, but gets no panel of its
        // own.
        if (BlockPuzzleGameManager.instance?.isTutorialMode ?? false) return;
        if (targetPanel is null) return;
        var panel = Instantiate(targetPanel, targetParent);
        panel.GameObject.SetActive(true);
        // A level without a type is shown as a score level.
        panel.OnLevelLoaded(loaded.levelType?.elevelType ?? ELevelType.Score);
    }

    /// <summary>Keeps the view of a target kind and shows its starting count.</summary>
    public void RegisterTargetElement(TargetScriptable kind, TargetGUIElement element)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(element);
        // A second view for the same kind replaces the first. The view is kept even when no
        // current target has that kind.
        targetElements[kind] = element;
        var target = targets.Find(t => ReferenceEquals(t.targetScriptable, kind));
        if (target is null) return;
        // A descending kind shows what is left and the others count up from zero: for an amount of
        // 20 the view starts at 20 or at 0.
        element.UpdateCount(kind.descending ? target.amount : 0, false);
    }

    public void RefreshTargetElement(Target target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The second argument marks the target as met, which is the case once less than 1 is left.
        if (target.targetScriptable is { } kind && targetElements.TryGetValue(kind, out var element) && EngineObject.Exists(element))
            element.UpdateCount(target.amount, target.amount < 1);
    }

    /// <summary>Counts the points of a clear against the score target; the view gets the points just scored.</summary>
    public void AddScoreToTarget(int points)
    {
        // The exact type is compared, so a class derived from ScoreTargetScriptable is not found
        // here.
        var target = targets.Find(t => t.targetScriptable?.GetType() == typeof(ScoreTargetScriptable));
        if (target?.targetScriptable is not { } kind || !targetElements.TryGetValue(kind, out var element)) return;
        // The amount may fall below zero: 50 left and 60 points give -10, which still counts as
        // met because the checks ask for less than 1. With no view registered for the kind, the
        // method has already returned and the amount is unchanged.
        target.amount -= points;
        if (EngineObject.Exists(element)) element.UpdateCount(points, target.amount < 1);
    }

    /// <summary>A routine that sends every bonus item on the cleared lines to its target's view.</summary>
    public IEnumerator CollectBonuses(List<List<Cell>> lines)
    {
        // The method is an iterator, so this check runs at the routine's first step and not when
        // the method is called.
        ArgumentNullException.ThrowIfNull(lines);
        var groups = new List<(BonusItemTemplate Bonus, List<Vector3> Positions)>();
        foreach (var line in lines)
        {
            foreach (var cell in line)
            {
                if (cell is null || !cell.HasBonus() || cell.GetBonus() is not { } bonus) continue;
                // Groups are matched by reference, so two equal but separate templates form two
                // groups. A cell that stands in two of the lines adds its position twice.
                int at = groups.FindIndex(g => ReferenceEquals(g.Bonus, bonus));
                if (at < 0)
                {
                    groups.Add((bonus, []));
                    at = groups.Count - 1;
                }
                groups[at].Positions.Add(cell.Transform.Position);
            }
        }
        var made = new List<BonusAnimation>();
        foreach (var target in targets)
        {
            // Targets whose kind has no bonus item, such as one met by points alone, send nothing.
            if (target.targetScriptable is not { bonusItem: { } item } kind) continue;
            // A kind without a view gets no flights: nothing would show or count them.
            if (!targetElements.TryGetValue(kind, out var element) || !EngineObject.Exists(element)) continue;
            foreach (var (bonus, positions) in groups)
            {
                if (!ReferenceEquals(bonus, item)) continue;
                foreach (var position in positions)
                {
                    var flight = bonusAnimationPool!.Get();
                    flight.SetBonusItem(item);
                    flight.Transform.Position = position;
                    var to = element.Transform.Position;
                    flight.targetPos = new Vector2(to.X, to.Y);
                    // The flight counts as in the air from here on, before it moves, so
                    // WillTargetsComplete includes it as soon as the first step has run.
                    bonusFlightTargets[flight] = kind;
                    bonusFlights.Add(flight);
                    var bound = target;
                    // The pool is held in a local because OnEnable may put another one in the
                    // field before the flight lands; the flight must go back to the pool it came
                    // from.
                    var pool = bonusAnimationPool;
                    flight.OnFinish = _ => Landed(flight, bound, pool);
                    made.Add(flight);
                }
            }
        }
        yield return new WaitForSeconds(FlightStartDelay);
        foreach (var flight in made)
        {
            // A flight no longer on record was dropped by a level load during the waits and is not
            // started.
            if (!bonusFlightTargets.ContainsKey(flight)) continue;
            flight.Play();
            // Spaces out the starts: the first flight leaves after 0.1 seconds and the tenth after
            // about 0.1 + 9 × 0.04 = 0.46 seconds.
            yield return new WaitForSeconds(FlightInterval);
        }
    }

    private void Landed(BonusAnimation flight, Target target, ObjectPool<BonusAnimation>? pool)
    {
        // Dropping the record and lowering the amount belong together. WillTargetsComplete
        // subtracts the recorded flights from the amount, so doing just one of the two would count
        // the item twice or not at all.
        bonusFlightTargets.Remove(flight);
        bonusFlights.Remove(flight);
        // Surplus items do no harm: with 2 left, three landings give 1, 0 and 0.
        target.amount = Math.Max(0, target.amount - 1);
        if (target.targetScriptable is { } kind && targetElements.TryGetValue(kind, out var element) && EngineObject.Exists(element))
        {
            var t = element.Transform;
            // The view swells and shrinks back to size 1 in 0.2 seconds in all, while its new
            // count is set at once.
            Tweens.Sequence()
                .Append(Tweens.Scale(t, PulseScale, PulseSeconds).SetEase(Ease.OutQuad))
                .Append(Tweens.Scale(t, 1f, PulseSeconds).SetEase(Ease.InQuad))
                .Play();
            RefreshTargetElement(target);
        }
        if (!EngineObject.Exists(flight)) return;
        try
        {
            pool?.Release(flight);
        }
        catch (InvalidOperationException)
        {
            // Its pool went with an earlier enable and keeps nothing now.
            flight.GameObject.SetActive(false);
        }
    }

    /// <summary>Whether every target is met; false without targets.</summary>
    public bool AreAllTargetsComplete() => targets.Count > 0 && targets.TrueForAll(t => t.amount < 1);

    /// <summary>Whether the targets are met once the flights in the air have landed; a yes announces it on the bus.</summary>
    public bool WillTargetsComplete()
    {
        if (targets is not { Count: > 0 }) return false;
        var inAir = new Dictionary<TargetScriptable, int>();
        foreach (var kind in bonusFlightTargets.Values) inAir[kind] = inAir.GetValueOrDefault(kind) + 1;
        foreach (var target in targets)
        {
            int coming = target.targetScriptable is { } kind ? inAir.GetValueOrDefault(kind) : 0;
            // With 3 left and 3 flights coming, 3 - 3 = 0 counts as met; with 2 coming, 1 is left
            // and the answer is no.
            if (target.amount - coming >= 1) return false;
        }
        // Each call that answers yes raises the event again, so asking is not free of effects.
        EventManager.GetEvent(EGameEvent.LevelAboutToComplete).Invoke();
        return true;
    }

    public bool IsTargetComplete(Target target) => (target ?? throw new ArgumentNullException(nameof(target))).amount < 1;

    /// <summary>
    /// Hands out the live list, which the next level load replaces; a caller that holds on to it
    /// then sees the old level's targets.
    /// </summary>
    public List<Target> GetTargets() => targets;

    public Dictionary<TargetScriptable, TargetGUIElement> GetTargetElements() => targetElements;

    public bool HasBonusFlights() => bonusFlights is { Count: > 0 };
}

/// <summary>One bonus item flying from the board to its target's view.</summary>
public class BonusAnimation : Behaviour
{
    public const float FlightScale = 2f;
    public const float BackOff = 0.3f;
    public const float BackOffSeconds = 0.15f;
    public const float FlySeconds = 0.3f;

    public AnimationCurve? curveX;
    public AnimationCurve? curveY;
    public Vector2 targetPos;
    public Vector3 startPosition;
    public Bonus? bonus;
    public GameObject? sparkleTemplate;
    public Action<BonusItemTemplate?>? OnFinish;

    protected override void Awake() => bonus ??= GameObject.GetComponent<Bonus>();

    public void SetBonusItem(BonusItemTemplate item)
    {
        // Repeats the lookup from Awake, so the item can also be filled in before Awake has run.
        bonus ??= GameObject.GetComponent<Bonus>();
        if (bonus is null) return;
        bonus.Fill(item);
    }

    /// <summary>Backs off away from the target, then flies to it at twice the size, and lands.</summary>
    public void Play()
    {
        Transform.LocalScale = new Vector3(FlightScale);
        var p = Transform.Position;
        startPosition = p;
        var d = new Vector2(p.X - targetPos.X, p.Y - targetPos.Y);
        // Normalising a zero vector gives NaN, so a flight that starts on its target gets no
        // direction and does not back off.
        d = d.Length() > 0.00001f ? Vector2.Normalize(d) : Vector2.Zero;
        // From (3, 4) to a target at (0, 0) the direction is (0.6, 0.8), so the flight first moves
        // to (3.18, 4.24) and then to (0, 0), keeping its depth. It lands after 0.45 seconds.
        Tweens.Sequence()
            .Append(Tweens.Move(Transform, new Vector3(p.X + BackOff * d.X, p.Y + BackOff * d.Y, p.Z), BackOffSeconds).SetEase(Ease.OutQuad))
            .Append(Tweens.Move(Transform, new Vector3(targetPos.X, targetPos.Y, p.Z), FlySeconds).SetEase(Ease.Linear))
            .OnComplete(Finish)
            .Play();
    }

    public void Finish()
    {
        // The sparkle is placed first, since OnFinish hands the flight back to the pool, which
        // switches it off.
        if (sparkleTemplate is not null) PoolObject.GetObjectAt(sparkleTemplate, Transform.Position);
        OnFinish?.Invoke(bonus?.bonusItemTemplate);
    }
}
