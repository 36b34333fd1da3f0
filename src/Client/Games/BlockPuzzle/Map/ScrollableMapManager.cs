/*
 * Builds the scrolling map from one segment of pins placed in the scene. Start evaluates those
 * pins, lets ExtendMap copy them upwards with their decorations, stretches the content to the
 * highest pin, scrolls to the current one, places the marker and hands the bounds to the
 * MapDecorator. Evaluate is the one place where a pin becomes locked, open or current, and it
 * fills openedPins, from which GetCurrentPinPosition picks the pin to show. RefreshPins repeats
 * the evaluation, marker and scroll whenever the object is enabled, without making new pins.
 * Clicks on pins come back through OpenLevel.
 */
using System.Globalization;
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Map;

/// <summary>
/// The scrollable level map: the scene's hand-made segment of pins is repeated upwards until every level has a pin,
/// the view scrolls to the current level and a marker sits on its pin.
/// </summary>
public sealed class ScrollableMapManager : SingletonBehaviour<ScrollableMapManager>
{
    public const int MaxRepetitions = 20;

    public LevelPin? levelTemplate;
    public GameObject? circleTemplate;
    public Transform? levelsGrid;
    public ContentStretchController? contentStretchController;
    public MapDecorator? mapDecorator;
    public ScrollMap? scrollMap;
    public UIButton? backButton;
    public float levelSegmentGap;
    public int levelSegmentRepetitions = 3;
    public GameObject?[] randomDecorationTemplates = [];
    public float replacementChance = 0.3f;
    /// <summary>
    /// Pins found open by Evaluate, in the order they were evaluated. Entries may be destroyed
    /// objects, so readers check that a pin still exists.
    /// </summary>
    public List<LevelPin> openedPins = [];
    public Vector3[] pinPositions = [];
    public Rect contentBounds;
    public Rect mapBounds;

    protected override void OnEnable() => RefreshPins();

    protected override void Start()
    {
        if (backButton is not null) Client.UI.Core.EventDelegate.Add(backButton.onClick, ShowMainMenu);
        var pins = SortedPins(FindObjectsOfType<LevelPin>());
        int current = MapLevels.CurrentLevelNumber();
        // RefreshPins may already have added pins on enabling; starting empty keeps the list in
        // number order.
        openedPins.Clear();
        foreach (var pin in pins)
        {
            pin.Name = PinName(pin.number);
            Evaluate(pin, current);
        }
        int levelCount = MapLevels.LevelCount();
        int repetitions = Repetitions(levelCount, pins.Count);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, BlockPuzzleTexts.MapRepetitionsLog, levelCount, pins.Count, repetitions));
        if (pins.Count > 0) ExtendMap(pins, repetitions);
        // Read after ExtendMap so that the copied pins are included. The order by height makes the
        // last entry the highest pin, the point the content must reach.
        pinPositions = [.. FindObjectsOfType<LevelPin>().Select(p => p.Transform.Position).OrderBy(p => p.Y)];
        if (pinPositions.Length > 0 && contentStretchController is not null)
            contentStretchController.StretchTo(new Vector2(pinPositions[^1].X, pinPositions[^1].Y));
        // The stretched content and the grid must be laid out before a pin's position is read, or
        // the scroll would aim at an outdated place.
        Canvas.ForceUpdateCanvases();
        if (levelsGrid is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(levelsGrid);
        if (openedPins.Count == 0)
        {
            // No pin is open: there is nothing to scroll to or mark.
            Debug.Log(BlockPuzzleTexts.MapNoOpenPinLog);
        }
        else
        {
            var at = GetCurrentPinPosition();
            scrollMap?.ScrollTo(new Vector2(at.X, at.Y));
            // The scroll moved the pins with the content: the marker goes where the pin is now.
            PlaceMarker(GetCurrentPinPosition());
        }
        ComputeMapBounds();
        // Initialize and SetBounds only store values; decorations appear with a later Rebuild,
        // such as one caused by the setters at the end of this class.
        if (mapDecorator is null) mapDecorator = GameObject.AddComponent<MapDecorator>();
        if (levelsGrid is not null) mapDecorator.Initialize(levelsGrid);
        mapDecorator.SetBounds(mapBounds);
    }

    /// <summary>How many times the segment repeats: enough for every level, from 1 to 20.</summary>
    public static int Repetitions(int levelCount, int pinCount)
    {
        // Guards the division below. With 12 pins, 50 levels need 38 more, so 3.17 rounds up to 4;
        // 10 levels give 0, raised to 1; 500 levels would need 41 and get 20.
        if (pinCount <= 0) return 1;
        float exact = MathF.Ceiling((levelCount - pinCount) / (float)pinCount);
        return (int)Math.Clamp(exact, 1f, MaxRepetitions);
    }

    private static string PinName(int n) => string.Format(CultureInfo.InvariantCulture, BlockPuzzleTexts.MapPinNameFormat, n);

    private static List<LevelPin> SortedPins(IEnumerable<LevelPin> pins) => [.. pins.OrderBy(p => p.number)];

    private void Evaluate(LevelPin pin, int current)
    {
        // A current number of −1, meaning no level, locks every pin with a positive number.
        if (pin.number > current)
        {
            pin.Lock();
            return;
        }
        // Open has to precede SetCurrent, which ignores locked pins, and it wipes a current mark
        // left from an earlier evaluation.
        pin.Open();
        // The same pin is evaluated again on each refresh and must be listed once.
        if (!openedPins.Contains(pin)) openedPins.Add(pin);
        pin.SetCurrent(pin.number == current);
    }

    private void PlaceMarker(Vector3 at)
    {
        if (levelsGrid is null) return;
        var marker = levelsGrid.Find(BlockPuzzleTexts.MapMarkerName);
        if (marker is null)
        {
            // The new marker gets its own name, by which RefreshPins finds it later and
            // CollectSegmentDecorations leaves it out.
            if (circleTemplate is null) return;
            var made = Instantiate(circleTemplate, at, Quaternion.Identity, levelsGrid);
            made.Name = BlockPuzzleTexts.MapMadeMarkerName;
        }
        else
        {
            marker.Position = at;
        }
    }

    public void ExtendMap(List<LevelPin> pins, int repetitions)
    {
        if (pins.Count == 0) return;
        float minY = pins.Min(p => p.Transform.Position.Y);
        float maxY = pins.Max(p => p.Transform.Position.Y);
        // Collected once, before anything is copied, so that copies are not themselves copied in
        // later rounds.
        var decorations = CollectSegmentDecorations(minY, maxY);
        // The height from one segment to the next. Pins between 0 and 900 with a gap of 100 give
        // 1000, so the first copy runs from 1000 to 1900.
        float h = maxY - minY + levelSegmentGap;
        int levelCount = MapLevels.LevelCount();
        int p = pins.Count;
        int current = MapLevels.CurrentLevelNumber();
        for (int i = 1; i <= repetitions; i++)
        {
            float offset = h * i;
            foreach (var pin in pins)
            {
                // Relies on the scene's pins being numbered 1 to p without holes: with 12 pins,
                // pin 3 becomes level 27 in the second repetition.
                int n = p * i + pin.number;
                // Skips the surplus of the last repetition; the segment's decorations are still
                // copied in full.
                if (n > levelCount || levelTemplate is null) continue;
                var at = pin.Transform.Position;
                var made = Instantiate(levelTemplate, new Vector3(at.X, at.Y + offset, at.Z), Quaternion.Identity, levelsGrid);
                made.Name = PinName(n);
                made.SetNumber(n);
                Evaluate(made, current);
            }
            CopyDecorations(decorations, offset);
        }
        mapDecorator?.Rebuild();
    }

    /// <summary>The segment's decorations: direct children of the grid without a pin, within the pins' heights, that are not a made marker.</summary>
    public List<Transform> CollectSegmentDecorations(float minY, float maxY)
    {
        var found = new List<Transform>();
        if (levelsGrid is null) return found;
        foreach (var child in levelsGrid)
        {
            if (child.GameObject.GetComponent<LevelPin>() is not null) continue;
            float y = child.Position.Y;
            // Heights equal to the lowest or highest pin still belong to the segment.
            if (y < minY || y > maxY) continue;
            if (child.Name.Contains(BlockPuzzleTexts.MapMadeMarkerName, StringComparison.Ordinal)) continue;
            found.Add(child);
        }
        return found;
    }

    public void CopyDecorations(List<Transform> decorations, float offset)
    {
        ArgumentNullException.ThrowIfNull(decorations);
        foreach (var decoration in decorations)
        {
            var source = decoration.GameObject;
            // Each copy is drawn separately, so repeated segments differ. An empty template slot
            // falls back to the decoration itself, and a replacement still takes the position,
            // rotation, name and scale of the decoration it stands for.
            if (randomDecorationTemplates.Length > 0 && GlobalRandom.Value < replacementChance)
                source = randomDecorationTemplates[GlobalRandom.Range(0, randomDecorationTemplates.Length)] ?? source;
            var at = decoration.Position;
            var copy = Instantiate(source, new Vector3(at.X, at.Y + offset, at.Z), decoration.Rotation, levelsGrid);
            copy.Name = decoration.Name + BlockPuzzleTexts.MapDecorationCopySuffix;
            copy.Transform.LocalScale = decoration.LocalScale;
        }
    }

    public void RefreshPins()
    {
        int current = MapLevels.CurrentLevelNumber();
        if (levelsGrid is null) return;
        foreach (var pin in SortedPins(levelsGrid.GameObject.GetComponentsInChildren<LevelPin>())) Evaluate(pin, current);
        if (openedPins.Count == 0) return;
        var at = GetCurrentPinPosition();
        // A marker placed in the scene is preferred to one made by PlaceMarker; when neither
        // exists, none is created here.
        var marker = levelsGrid.Find(BlockPuzzleTexts.MapMarkerName) ?? levelsGrid.Find(BlockPuzzleTexts.MapMadeMarkerName);
        if (marker is not null) marker.Position = at;
        scrollMap?.ScrollTo(new Vector2(at.X, at.Y));
    }

    /// <summary>The current level's pin, else the last open pin; the origin when no pin is open.</summary>
    public Vector3 GetCurrentPinPosition()
    {
        int current = MapLevels.CurrentLevelNumber();
        // Pins are evaluated in rising number order, so the last existing entry is the furthest
        // open pin. It serves when the current level has no pin on the map.
        var pin = openedPins.Find(p => EngineObject.Exists(p) && p.number == current) ?? openedPins.LastOrDefault(p => EngineObject.Exists(p));
        return pin?.Transform.Position ?? Vector3.Zero;
    }

    public void ComputeMapBounds()
    {
        if (contentStretchController?.rectTransform is { } rect)
        {
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            float minX = corners.Min(c => c.X), minY = corners.Min(c => c.Y);
            contentBounds = new Rect(minX, minY, corners.Max(c => c.X) - minX, corners.Max(c => c.Y) - minY);
        }
        if (pinPositions.Length > 0)
        {
            float minX = pinPositions.Min(p => p.X), maxX = pinPositions.Max(p => p.X);
            float minY = pinPositions.Min(p => p.Y), maxY = pinPositions.Max(p => p.Y);
            // Leaves 10 at each side and 50 above and below. Pins from x 100 to 300 and y 0 to 900
            // give a rectangle at (90, −50), 220 wide and 1000 high. The margin also keeps the
            // width above 0 for a single pin or a straight column, which Rebuild requires.
            mapBounds = new Rect(minX - 10f, minY - 50f, maxX - minX + 20f, maxY - minY + 100f);
        }
        else
        {
            mapBounds = contentBounds;
        }
    }

    /// <summary>
    /// Starts adventure level <paramref name="n"/>: it becomes the level to play, then the board opens on it; a level
    /// below the furthest one reached is replayed without losing the levels opened after it.
    /// </summary>
    public void OpenLevel(int n)
    {
        BlockPuzzleGameManager.instance?.ReplayLevel(n);
        SceneLoader.instance?.StartAdventureGame(n);
    }

    [Message]
    public void OpenCurrentLevel() => OpenLevel(MapLevels.CurrentLevelNumber());

    private static void ShowMainMenu() => SceneLoader.instance?.ShowMainMenu();

    /// <summary>
    /// Has no effect without a decorator. Before the decorator is initialized the value is only
    /// stored, and Initialize then replaces it with the scene's.
    /// </summary>
    public void SetDecorationStartOffset(float value)
    {
        if (mapDecorator is not null) mapDecorator.StartOffset = value;
    }

    public void SetDecorationStepDistance(float value)
    {
        if (mapDecorator is not null) mapDecorator.StepDistance = value;
    }

    /// <summary>
    /// Each inset that changes causes its own rebuild; SetDecorationLayout sets everything with
    /// one.
    /// </summary>
    public void SetDecorationInsets(float left, float right)
    {
        if (mapDecorator is null) return;
        mapDecorator.LeftPadding = left;
        mapDecorator.RightPadding = right;
    }

    public void SetDecorationLayout(float start, float step, float left, float right) => mapDecorator?.SetLayout(start, step, left, right);
}
