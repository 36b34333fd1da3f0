/*
 * Keeps unfinished games as JSON text in the preferences, one key per mode. Save copies the board
 * into the state's rows, then Write puts the shared fields into one JSON object and lets the
 * subclass add its own through WriteOwn. Load goes the other way: it creates the subclass for the
 * mode, ReadBase fills the shared fields and ReadOwn the rest. Text that cannot be read, or that
 * belongs to another mode, is moved to a side key so the slot becomes empty. LoadLegacy reads the
 * single older slot through the same ReadBase and converts the result to a timed or classic state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;

namespace Gridmoor.Scripts.System;

/// <summary>
/// A saved endless game, one slot per mode in the persistent preferences: the board's blocks, the score, the best
/// score and the status. A block is written as its template's asset name and found again among the loaded block
/// templates; a name that is not among them leaves its cell empty.
/// </summary>
[Serializable]
public abstract class GameState
{
    /// <summary>
    /// The mode's name is appended to this prefix, and LastModeKey lies under the same prefix, so a
    /// mode named LastMode would collide with it.
    /// </summary>
    public const string KeyPrefix = "BlockPuzzle.SavedGame.";
    public const string LastModeKey = "BlockPuzzle.SavedGame.LastMode";
    public const string LegacyKey = "BlockPuzzle.SavedGame";
    public const string LoadError = "Block puzzle: the saved game could not be read: ";

    /// <summary>The unreadable text of a slot is kept under the slot's key with this ending, and the slot starts fresh.</summary>
    public const string BadSuffix = ".bad";
    public const string KeptLog = "Block puzzle: the unreadable saved game was kept as ";
    public const string OtherModeError = "the slot holds a game of another mode";

    public EGameState gameStatus;
    public int currentLevel;
    public BlockPuzzleGameMode gameMode;
    public int score;
    /// <summary>
    /// Null when the stored text holds no row array; otherwise one entry per board row, top index
    /// first as in the board's cell array.
    /// </summary>
    public LevelRow[]? levelRows;
    public DateTime quitTime;
    public int bestScore;

    /// <summary>
    /// Timed gives "BlockPuzzle.SavedGame.Timed". The key depends on the enum member's name, so
    /// renaming a mode makes its existing slot unreachable.
    /// </summary>
    private static string Key(BlockPuzzleGameMode mode) => KeyPrefix + mode.ToString();

    /// <summary>Saves the state, with the board's occupied cells when there is a board.</summary>
    public static void Save(GameState? state, FieldManager? board)
    {
        // Without a board the state keeps the rows it already carries, and those are what gets
        // written.
        if (state is null) return;
        if (board is not null)
        {
            var rows = new LevelRow[board.Rows];
            for (int r = 0; r < board.Rows; r++)
            {
                rows[r] = new LevelRow(board.Columns);
                for (int c = 0; c < board.Columns; c++)
                {
                    var cell = board.cells[r, c];
                    // A skipped cell keeps the defaults of the new row: no template and all flags
                    // false. Both conditions must hold for a cell to be recorded, an item present
                    // and the cell busy.
                    if (cell.item is not { } item || !cell.busy) continue;
                    rows[r].cells[c] = item.itemTemplate;
                    rows[r].bonusItems[c] = item.HasBonus();
                    rows[r].disabled[c] = cell.IsDisabled();
                }
            }
            state.levelRows = rows;
        }
        // Set on the caller's own object, as are the rows above, so the state passed in changes
        // along with the stored text.
        state.quitTime = DateTime.Now;
        PlayerPrefs.SetString(Key(state.gameMode), Write(state));
        PlayerPrefs.SetString(LastModeKey, state.gameMode.ToString());
        PlayerPrefs.Save();
    }

    /// <summary>The saved state of the mode; none without one, for a damaged text or for another mode's text.</summary>
    public static GameState? Load(BlockPuzzleGameMode mode)
    {
        string key = Key(mode);
        if (!PlayerPrefs.HasKey(key)) return null;
        // The subclass has to be chosen before reading, because its ReadOwn decides which extra
        // fields are taken from the text. A mode without a subclass returns null below and its
        // slot is left untouched.
        GameState? state = mode switch
        {
            BlockPuzzleGameMode.Timed => new TimedGameState(),
            BlockPuzzleGameMode.Classic => new ClassicGameState(),
            _ => null,
        };
        if (state is null) return null;
        string text = PlayerPrefs.GetString(key, "");
        try
        {
            // Fills the state in place, so an exception can leave it half filled; the handler
            // therefore returns null instead of the state.
            Read(state, text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or InvalidCastException)
        {
            Debug.LogError(LoadError + e.Message);
            KeepUnreadable(key, text);
            return null;
        }
        // Reading replaced the mode set by the constructor with the one in the text, so this
        // compares the stored mode with the requested one. A text without the field reads as enum
        // value 0.
        if (state.gameMode == mode) return state;
        Debug.Log(LoadError + OtherModeError);
        KeepUnreadable(key, text);
        return null;
    }

    /// <summary>
    /// Sets the unreadable text aside under the slot's key and <see cref="BadSuffix"/> and empties the slot, so that the
    /// fresh game's saves do not overwrite it and it is kept (and reported) once.
    /// </summary>
    private static void KeepUnreadable(string key, string text)
    {
        // The copy is written before the slot is deleted, and one save follows both. There is a
        // single side key per slot, so a later unreadable text replaces the earlier copy.
        PlayerPrefs.SetString(key + BadSuffix, text);
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
        Debug.Log(KeptLog + key + BadSuffix);
    }

    /// <summary>The older single slot converted to the mode it holds; none without it or for an unreadable text.</summary>
    public static GameState? LoadLegacy()
    {
        if (!PlayerPrefs.HasKey(LegacyKey)) return null;
        LegacyGameState legacy;
        try
        {
            var o = JsonNode.Parse(PlayerPrefs.GetString(LegacyKey, "")) as JsonObject ?? throw new JsonException("not an object");
            legacy = new LegacyGameState();
            // GameState is abstract and ReadBase needs an instance, so a classic state serves as a
            // temporary holder; its mode is overwritten by the one in the text.
            var holder = new ClassicGameState();
            ReadBase(holder, o);
            CopyBaseProperties(holder, legacy);
            legacy.remainingTime = o["remainingTime"]?.GetValue<int>() ?? 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogError(LoadError + e.Message);
            return null;
        }
        // The older slot could hold either mode, so the mode read from the text picks the class.
        // Any other value yields null.
        switch (legacy.gameMode)
        {
            case BlockPuzzleGameMode.Timed:
                var timed = new TimedGameState();
                CopyBaseProperties(legacy, timed);
                timed.remainingTime = legacy.remainingTime;
                return timed;
            case BlockPuzzleGameMode.Classic:
                var classic = new ClassicGameState();
                CopyBaseProperties(legacy, classic);
                return classic;
            default:
                return null;
        }
    }

    public static void Delete(BlockPuzzleGameMode mode)
    {
        PlayerPrefs.DeleteKey(Key(mode));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Clears the older slot and each mode's slot; LastModeKey and the copies under BadSuffix stay.
    /// </summary>
    public static void DeleteAll()
    {
        PlayerPrefs.DeleteKey(LegacyKey);
        foreach (var mode in Enum.GetValues<BlockPuzzleGameMode>()) PlayerPrefs.DeleteKey(Key(mode));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// LegacyGameState does not derive from GameState, so fields are copied one by one, and a new
    /// shared field must be added here and in the opposite overload. The row array is shared by
    /// both objects, not cloned.
    /// </summary>
    public static void CopyBaseProperties(LegacyGameState legacy, GameState target)
    {
        ArgumentNullException.ThrowIfNull(legacy);
        ArgumentNullException.ThrowIfNull(target);
        target.gameStatus = legacy.gameStatus;
        target.currentLevel = legacy.currentLevel;
        target.gameMode = legacy.gameMode;
        target.score = legacy.score;
        target.levelRows = legacy.levelRows;
        target.quitTime = legacy.quitTime;
        target.bestScore = legacy.bestScore;
    }

    private static void CopyBaseProperties(GameState from, LegacyGameState to)
    {
        to.gameStatus = from.gameStatus;
        to.currentLevel = from.currentLevel;
        to.gameMode = from.gameMode;
        to.score = from.score;
        to.levelRows = from.levelRows;
        to.quitTime = from.quitTime;
        to.bestScore = from.bestScore;
    }

    /// <summary>
    /// Called after the shared fields are in the object, so a subclass must use key names of its
    /// own or it replaces a shared value. Pair each override with a ReadOwn that reads the same
    /// keys.
    /// </summary>
    protected virtual void WriteOwn(JsonObject o)
    {
    }

    protected virtual void ReadOwn(JsonObject o)
    {
    }

    private static string Write(GameState state)
    {
        var rows = new JsonArray();
        // A null row is still written, as three empty arrays, so later rows keep their index.
        // Highlight flags are not part of the text.
        foreach (var row in state.levelRows ?? [])
        {
            var cells = new JsonArray();
            foreach (var t in row?.cells ?? []) cells.Add(t is null ? null : JsonValue.Create(t.Name));
            var bonus = new JsonArray();
            foreach (var b in row?.bonusItems ?? []) bonus.Add(b);
            var off = new JsonArray();
            foreach (var b in row?.disabled ?? []) off.Add(b);
            rows.Add(new JsonObject { ["cells"] = cells, ["bonusItems"] = bonus, ["disabled"] = off });
        }
        // Status and mode are stored as numbers, so renumbering either enum changes the meaning of
        // existing saves. The time uses the round-trip format, which ReadBase parses with the
        // matching style.
        var o = new JsonObject
        {
            ["gameStatus"] = (int)state.gameStatus,
            ["currentLevel"] = state.currentLevel,
            ["gameMode"] = (int)state.gameMode,
            ["score"] = state.score,
            ["levelRows"] = rows,
            ["quitTime"] = state.quitTime.ToString("o", global::System.Globalization.CultureInfo.InvariantCulture),
            ["bestScore"] = state.bestScore,
        };
        state.WriteOwn(o);
        return o.ToJsonString();
    }

    private static void Read(GameState state, string text)
    {
        var o = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        ReadBase(state, o);
        state.ReadOwn(o);
    }

    /// <summary>
    /// A missing number reads as 0 and a missing time leaves the field unchanged, while a value of
    /// the wrong type throws and is handled by the caller.
    /// </summary>
    private static void ReadBase(GameState state, JsonObject o)
    {
        state.gameStatus = (EGameState)(o["gameStatus"]?.GetValue<int>() ?? 0);
        state.currentLevel = o["currentLevel"]?.GetValue<int>() ?? 0;
        state.gameMode = (BlockPuzzleGameMode)(o["gameMode"]?.GetValue<int>() ?? 0);
        state.score = o["score"]?.GetValue<int>() ?? 0;
        state.bestScore = o["bestScore"]?.GetValue<int>() ?? 0;
        if (o["quitTime"]?.GetValue<string>() is { } when)
            state.quitTime = DateTime.Parse(when, global::System.Globalization.CultureInfo.InvariantCulture, global::System.Globalization.DateTimeStyles.RoundtripKind);
        if (o["levelRows"] is not JsonArray rows)
        {
            state.levelRows = null;
            return;
        }
        // Built once per read, before the loop, since it searches the scene and may load assets.
        var templates = KnownTemplates();
        var read = new LevelRow[rows.Count];
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r] as JsonObject;
            var cells = row?["cells"] as JsonArray ?? [];
            // The cell list sets the row's width. With 8 cells and only 5 bonus flags, columns 5
            // to 7 read as false; a row that is not an object becomes a row of width 0.
            read[r] = new LevelRow(cells.Count);
            for (int c = 0; c < cells.Count; c++)
            {
                if (cells[c]?.GetValue<string>() is { } name && templates.TryGetValue(name, out var t)) read[r].cells[c] = t;
                read[r].bonusItems[c] = (row?["bonusItems"] as JsonArray) is { } b && c < b.Count && (b[c]?.GetValue<bool>() ?? false);
                read[r].disabled[c] = (row?["disabled"] as JsonArray) is { } d && c < d.Count && (d[c]?.GetValue<bool>() ?? false);
            }
        }
        state.levelRows = read;
    }

    /// <summary>The block templates a saved board may name: those of the factories, else those of the block folder.</summary>
    private static Dictionary<string, ItemTemplate> KnownTemplates()
    {
        // Names match case-sensitively, and TryAdd keeps the first template found under a name, so
        // the factories' templates win over the two added at the end.
        var known = new Dictionary<string, ItemTemplate>(StringComparer.Ordinal);
        foreach (var factory in EngineObject.FindObjectsOfType<ItemFactory>(includeInactive: true))
            foreach (var t in factory.itemTemplates)
                if (t?.Name is { } name) known.TryAdd(name, t);
        // The folder is loaded only when no factory supplied a named template.
        if (known.Count == 0)
            foreach (var t in Resources.LoadAll<ItemTemplate>(ItemFactory.ItemFolder))
                if (t?.Name is { } name) known.TryAdd(name, t);
        // These two are added in either case, so a saved board that names them can be restored
        // even if no factory lists them.
        foreach (var path in new[] { LevelManager.FillerTemplatePath, LevelManager.TestTemplatePath })
            if (Resources.Load<ItemTemplate>(path) is { Name: { } name } extra) known.TryAdd(name, extra);
        return known;
    }
}

/// <summary>The classic game's slot.</summary>
[Serializable]
public sealed class ClassicGameState : GameState
{
    public int level;

    /// <summary>
    /// The mode must be set from the start, because Save derives the slot's key from it.
    /// </summary>
    public ClassicGameState() => gameMode = BlockPuzzleGameMode.Classic;

    protected override void WriteOwn(JsonObject o) => o["level"] = level;

    protected override void ReadOwn(JsonObject o) => level = o["level"]?.GetValue<int>() ?? 0;
}

/// <summary>The timed game's slot, with the time left.</summary>
[Serializable]
public sealed class TimedGameState : GameState
{
    public float remainingTime;

    public TimedGameState()
    {
        score = 0;
        bestScore = 0;
        // A new timed game starts with 180; a loaded one takes the stored value, or 0 when the
        // field is missing.
        remainingTime = 180f;
        gameMode = BlockPuzzleGameMode.Timed;
    }

    /// <summary>Raises the best score once the time is over.</summary>
    public void SetBestScore(int value)
    {
        // With a best score of 300 and a value of 450, the best becomes 450 at time 0 but stays
        // 300 while 12 is left.
        if (remainingTime <= 0f && value > bestScore) bestScore = value;
    }

    protected override void WriteOwn(JsonObject o) => o["remainingTime"] = remainingTime;

    protected override void ReadOwn(JsonObject o) => remainingTime = o["remainingTime"]?.GetValue<float>() ?? 0f;
}

/// <summary>The older single-slot form.</summary>
[Serializable]
public sealed class LegacyGameState
{
    public EGameState gameStatus;
    public int currentLevel;
    public BlockPuzzleGameMode gameMode;
    public int score;
    /// <summary>
    /// A whole number here, widened to float when LoadLegacy fills a TimedGameState.
    /// </summary>
    public int remainingTime;
    public LevelRow[]? levelRows;
    public DateTime quitTime;
    public int bestScore;
}
