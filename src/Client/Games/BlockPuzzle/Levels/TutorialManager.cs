/*
 * Leads a new player through the prepared lessons, with step as the index of the current one.
 * StartStep fills the decks with the lesson's shapes and starts Hint, which sets the hand moving
 * and frames the cells. A placed shape stops the hand, and a destroyed line raises step and, after
 * a pause, either restarts the level for the next lesson or ends the tutorial. The bus events are
 * heard only if tutorial mode is already on when the object is enabled.
 */
using System.Collections;
using System.Numerics;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;
using Gridmoor.Scripts.Utils;

namespace Gridmoor.Scripts.Gameplay.Managers;

/// <summary>
/// The first run's lessons: prepared levels with fixed shapes, a hand pointing from a deck to the board and a
/// pulsing frame around the playable cells; every clearing move leads to the next lesson, and after the last one
/// the tutorial is recorded as shown and the board restarts as a normal game.
/// </summary>
public class TutorialManager : Behaviour, ITutorialLevelSource
{
    public const float StepDelay = 0.5f;
    public const float HintDelay = 0.1f;
    public const float HandSeconds = 1f;
    public const float HandPause = 0.5f;
    public const float OutlineMargin = 50f;

    /// <summary>The frame's colour.</summary>
    public const string OutlineColour = "#FFE066";

    public TutorialSettings? tutorialSettings;
    public CellDeckManager? cellDeckManager;
    public ItemFactory? itemFactory;
    public LevelManager? levelManager;
    public Transform? handSprite;
    public ShapeTemplate?[] stepShapes = [];
    public int step;
    public Outline? outline;
    public Vector3 handStart;
    public Vector3 handTarget;
    public Routine? handRoutine;
    public bool subscribed;

    public bool IsActive { get; set; }

    protected override void OnEnable()
    {
        if (!(BlockPuzzleGameManager.instance?.isTutorialMode ?? false)) return;
        subscribed = true;
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Subscribe(HandleShapePlaced);
        EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Subscribe(HandleLineDestroyed);
    }

    protected override void OnDisable()
    {
        // The flag is tested rather than the tutorial mode, because CompleteTutorial turns the
        // mode off before it disables this object and the subscriptions must still be dropped.
        if (!subscribed) return;
        subscribed = false;
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Unsubscribe(HandleShapePlaced);
        EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Unsubscribe(HandleLineDestroyed);
    }

    public Level? GetCurrentLevel() =>
        tutorialSettings?.tutorialLevels is { } levels && step >= 0 && step < levels.Length ? levels[step] : null;

    public Level? CurrentLevel => GetCurrentLevel();

    public void StartCurrentStep() => StartStep();

    public void StartStep()
    {
        FillDecks();
        StartRoutine(Hint());
    }

    private void FillDecks()
    {
        if (cellDeckManager is null || tutorialSettings is null) return;
        var all = tutorialSettings.tutorialShapes ?? [];
        // Each lesson owns three shapes in a row: step 2 starts at index 6, and with 8 shapes in
        // all it gets the last two. Past the end the lesson has none.
        int from = 3 * step;
        stepShapes = from < all.Length ? all[from..Math.Min(all.Length, from + 3)] : [];
        cellDeckManager.FillWithTemplates(stepShapes);
    }

    private IEnumerator Hint()
    {
        yield return new WaitForSeconds(HintDelay);
        var decks = cellDeckManager?.cellDecks ?? [];
        // The hand starts at the first active block of the second deck. If there is none, the
        // earlier start point is kept, as is the target when the centre cell has no item.
        if (decks.Length > 1 && decks[1]?.shape?.GetActiveItems() is { Count: > 0 } blocks) handStart = blocks[0].Transform.Position;
        if (levelManager?.Field is { Rows: > 0, Columns: > 0 } board && board.GetCenterCell().item is { } centre) handTarget = centre.Transform.Position;
        StartHand();
        outline?.GameObject.SetActive(true);
        if (levelManager?.Field is { } field && outline is not null && FindPanel() is { } panel
            && TryParseColour(OutlineColour, out var colour))
        {
            // OutlineMargin is added once to the whole width and once to the whole height, not to
            // each side.
            var bounds = CellBoundsUtils.GetCellsBoundsInPanel(field.GetEnabledCells(), panel);
            outline.Play(new Vector3(bounds.Centre, 0f), bounds.Size + new Vector2(OutlineMargin), colour);
        }
    }

    /// <summary>Reads a colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColour(string text, out Color colour)
    {
        // White is what the caller gets whenever the text cannot be read.
        colour = Color.White;
        if (text is not { Length: 7 or 9 } || text[0] != '#') return false;
        // Alpha starts at 1 and stays there for a six-digit colour. "#FFE066" is read as 255, 224
        // and 102, giving 1, about 0.878 and 0.4.
        var channels = new float[4] { 1f, 1f, 1f, 1f };
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), global::System.Globalization.NumberStyles.AllowHexSpecifier, global::System.Globalization.CultureInfo.InvariantCulture, out byte b)) return false;
            channels[i] = b / 255f;
        }
        colour = new Color(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private UIPanel? FindPanel()
    {
        // Climbs from this object towards the root and takes the nearest panel; with none found,
        // Hint leaves the frame unplayed.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIPanel>() is { } panel) return panel;
        return null;
    }

    private void StartHand()
    {
        if (handSprite is null) return;
        handSprite.GameObject.SetActive(true);
        // A hand still moving from an earlier hint is stopped first, or two routines would pull
        // the sprite to different places.
        if (handRoutine is not null) StopRoutine(handRoutine);
        handRoutine = StartRoutine(MoveHand());
    }

    private IEnumerator MoveHand()
    {
        // Has no end of its own and runs until StopHint or a new StartHand stops it.
        while (true)
        {
            handSprite!.Position = handStart;
            float elapsed = 0f;
            while (elapsed < HandSeconds)
            {
                yield return null;
                elapsed += Time.DeltaTime;
                // The share is capped at 1, so a long frame that brings elapsed to 1.05 does not
                // carry the hand past the target.
                handSprite.Position = handStart + (handTarget - handStart) * MathF.Min(elapsed / HandSeconds, 1f);
            }
            handSprite.Position = handTarget;
            yield return new WaitForSeconds(HandPause);
        }
    }

    private void StopHint()
    {
        if (handRoutine is not null) StopRoutine(handRoutine);
        handRoutine = null;
        handSprite?.GameObject.SetActive(false);
    }

    public void HandleShapePlaced(Shape shape)
    {
        StopHint();
        // The lesson's first shape is offered again after each placement, so the player can go on
        // until a line clears.
        if (stepShapes.Length > 0 && stepShapes[0] is { } first) cellDeckManager?.AddShapeToFreeDeck(first);
        StopHint();
    }

    public void HandleLineDestroyed(Shape shape)
    {
        // Raised before the pause, so GetCurrentLevel already gives the next lesson while NextStep
        // waits.
        step += 1;
        StartRoutine(NextStep());
    }

    private IEnumerator NextStep()
    {
        yield return new WaitForSeconds(StepDelay);
        int levels = tutorialSettings?.tutorialLevels?.Length ?? 0;
        // Without any lessons the count is 0 and the tutorial ends here too.
        if (step >= levels) CompleteTutorial();
        else if (step > 0) BlockPuzzleGameManager.instance?.RestartLevel();
    }

    private void CompleteTutorial()
    {
        step = 0;
        var manager = BlockPuzzleGameManager.instance;
        manager?.SetTutorialCompleted();
        StopHint();
        outline?.GameObject.SetActive(false);
        // The mode must be off before TutorialCompleted goes out: the timer answers it with
        // StartTimer, which puts the start off again while the mode is on.
        manager?.SetTutorialMode(false);
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Invoke();
        manager?.RestartLevel();
        // Comes last because it brings on OnDisable, which drops the bus subscriptions.
        GameObject.SetActive(false);
    }
}
