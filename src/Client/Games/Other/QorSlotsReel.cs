using System.Globalization;
using System.Numerics;
using Client.UI.Core;
using Client.UI.Controls;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

[ScriptClass]
public enum SlotsSpinType
{
    Vertical = 0,
    Horizontal = 1,
}

[ScriptClass]
public enum SlotsDirection
{
    UpToDown = 0,
    DownToUp = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}

/// <summary>A symbol name and the template of its cells.</summary>
[Serializable]
public sealed class SymbolNameObjDic
{
    public string name = "";
    public GameObject? obj;
}

/// <summary>A long symbol's part and the strip position, counted from the next entering symbol, where a long result is shown in advance.</summary>
[Serializable]
public sealed class LongSymbolConfig
{
    public string name = "";
    public int preShowIdx;
}

/// <summary>The slot reels' shared settings, set by the scripts.</summary>
[ScriptClass]
public static class SlotCellData
{
    private static readonly ContextLocal<int> configId = new();
    private static readonly ContextLocal<float> valueScale = new(static () => 1f);
    private static readonly ContextLocal<int> speedFactor = new(static () => 1);
    private static readonly ContextLocal<bool> tenThousands = new();

    /// <summary>The scripts' slot configuration; the host does not read it.</summary>
    [ScriptMember]
    public static int slotConfigId { get => configId.Value; set => configId.Value = value; }

    /// <summary>What a theme-2 cell's number is multiplied by before it is shown.</summary>
    [ScriptMember]
    public static float winValueScale { get => valueScale.Value; set => valueScale.Value = value; }

    /// <summary>The frame time is multiplied by this while the reels spin.</summary>
    [ScriptMember]
    public static int spinSpeedFactor { get => speedFactor.Value; set => speedFactor.Value = value; }

    /// <summary>Theme-2 win values are shown in ten thousands.</summary>
    [ScriptMember]
    public static bool showInTenThousands { get => tenThousands.Value; set => tenThousands.Value = value; }
}

/// <summary>Speed and damping curves that the scripts sample.</summary>
[ScriptClass]
public sealed class QorSlotsSpeed : Behaviour
{
    public AnimationCurve speedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve dampingCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    [ScriptMember]
    public float GetSpeedCurveFactor(float val) => speedCurve.Evaluate(val);

    [ScriptMember]
    public float GetDampingCurveFactor(float val) => dampingCurve.Evaluate(val);
}

/// <summary>One symbol cell of a reel; long symbols are drawn by an overlay cell across their parts.</summary>
[ScriptClass]
public class QorSlotsCell : Behaviour
{
    [ScriptMember] public QorSlotsReel? slotReel;
    [ScriptMember(ReadOnly = true)] public bool isResult;
    public bool isShow;
    /// <summary>Rows an overlay spans.</summary>
    public int occupyRowCount = 1;
    [ScriptMember] public int row;
    [ScriptMember] public int col;
    public UISprite? sprite;
    [ScriptMember] public string symbolName = "";
    /// <summary>The overlay this long-symbol part belongs to.</summary>
    [ScriptMember] public QorSlotsCell? longPicCell;
    public int remainShowCnt;
    /// <summary>Half steps from this part's place to its overlay's centre.</summary>
    public int awayLongCenterCnt;
    /// <summary>The overlay template of a long-symbol part; empty for plain symbols.</summary>
    [ScriptMember] public string parentSymbolName = "";

    public bool IsLongPart => parentSymbolName.Length > 0;

    /// <summary>The cell's place in reading order: top row first, left to right.</summary>
    [ScriptMember]
    public int GetLogicPos()
    {
        var c = slotReel?.controller;
        int colCount = c?.colCount ?? 0, rowCount = c?.rowCount ?? 0;
        return col + colCount * (rowCount - row);
    }

    public void ClearResult() => isResult = false;

    public void SetDepth(int n) => sprite?.SetDepth(n);

    protected override void Start() => OnFirstFrame();

    protected override void Awake() => OnCreated();

    protected virtual void OnFirstFrame() { }

    protected virtual void OnCreated() { }

    /// <summary>Called when the reel gives the cell back to the pool.</summary>
    public virtual void OnRelease() { }

    /// <summary>Called when a reel has placed the cell, its reel and symbol set, before the reel tells of the placing.</summary>
    internal virtual void OnPlaced() { }
}

/// <summary>
/// The slot machine: the settings its reels share (symbol templates, geometry, speed, settling, long symbols) and the
/// count of reels that have stopped in the current spin.
/// </summary>
[ScriptClass]
public sealed class QorSlotsController : Behaviour
{
    public delegate void SpinEndCallback();

    [ScriptMember] public QorSlotsReel[] slotReels = [];
    public List<QorSlotsCell> slotsCellList = [];
    [ScriptMember] public int rowCount;
    [ScriptMember] public int colCount;
    public int stopCount;
    public SpinEndCallback? spinEndCallBack;
    [ScriptMember] public float spinSpeed = 3000f;
    public AnimationCurve? speedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [ScriptMember] public float spinLastTime = 1.5f;
    [ScriptMember] public float symbolWidth;
    public float symbolHeight;
    public float marginSize;
    [ScriptMember] public float symbolSizePlusMargin;
    public float dampingHeight;
    public float dampingLastTime = 0.5f;
    public AnimationCurve? dampingSpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float dampingOffset = 10f;
    public SlotsSpinType spinType;
    public SlotsDirection slotsDirection;
    public SymbolNameObjDic[] usingSymbols = [];
    public int instanceSymbolCount;
    public string[] usingReplaceSymbols = [];
    public QorObjectPool? ObjectPool;
    [NonSerialized] public Dictionary<string, GameObject> SymbolPbjMap = new(StringComparer.Ordinal);
    public LongSymbolConfig[] longSymbolConfigs = [];
    [NonSerialized] public Dictionary<string, int> longSymbolConfigDic = new(StringComparer.Ordinal);
    public float bet;

    protected override void Awake()
    {
        SymbolPbjMap = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        ObjectPool ??= GetComponent<QorObjectPool>() ?? GameObject.AddComponent<QorObjectPool>();
        foreach (var entry in usingSymbols)
        {
            if (entry.obj is null) continue;
            ObjectPool.AddPool(entry.obj, instanceSymbolCount);
            if (!SymbolPbjMap.TryAdd(entry.name, entry.obj))
                Debug.LogError($"Slots: the symbol {entry.name} is listed twice; the first template stays.", this);
        }
        longSymbolConfigDic = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var config in longSymbolConfigs) longSymbolConfigDic[config.name] = config.preShowIdx;
    }

    [ScriptMember]
    public void SetReel(QorSlotsReel[] _slotsReels) => slotReels = _slotsReels ?? [];

    [ScriptMember]
    public void StartReelSpin(QorSlotsReel? reel)
    {
        if (reel is null) return;
        reel.Spin();
        stopCount = 0;
    }

    [ScriptMember]
    public void StopReelSpin(QorSlotsReel? reel, string[] result) => reel?.StopSpin(result);

    /// <summary>A reel has stopped: after the last of the spin the count starts over and the spin's end is told.</summary>
    internal void NoteStopped()
    {
        stopCount++;
        if (stopCount < colCount) return;
        stopCount = 0;
        spinEndCallBack?.Invoke();
    }
}

/// <summary>
/// One reel: a column of <c>rowCount</c> + 1 cells that scrolls by moving the reel and, at every symbol step, jumping
/// back a step and shifting its cells by one place. Once a stop is asked for, a few more strip symbols enter, then the
/// results, then one strip symbol; the reel overshoots by the controller's damping height along its spin direction and
/// settles back home.
/// </summary>
[ScriptClass]
public class QorSlotsReel : Behaviour
{
    public delegate void ReelCallback(GameObject reel);

    [ScriptMember] public QorSlotsController? controller;
    [ScriptMember] public float speed;
    [ScriptMember] public Vector3[] symbolPos = [];
    [ScriptMember] public QorSlotsCell?[] slotsCells = [];
    [ScriptMember] public bool inSpin;
    [ScriptMember] public bool inStop;
    [ScriptMember] public bool inDamping;
    [ScriptMember] public int stopStep;
    [ScriptMember] public bool initialised;
    [ScriptMember] public float shiftDistance;
    [ScriptMember] public float spinLastTime;
    [ScriptMember] public float dampingLastTime;
    [ScriptMember] public string[] showReel = [];
    [ScriptMember] public int showImgIdx;
    [ScriptMember] public string[] results = [];
    [ScriptMember] public int col;
    [ScriptMember] public int row;
    [ScriptMember] public Vector3 dampingStart;
    public ReelCallback? onSetSprite;
    public ReelCallback? stopedCallBack;
    public ReelCallback? initCallBack;
    public ReelCallback? instanceSymbolCallBack;
    public ReelCallback? startDampingCallBack;
    public ReelCallback? resetBoardCallBack;
    [ScriptMember] public QorSlotsCell? longPicCell;
    [ScriptMember] public List<QorSlotsCell> longPicCellList = [];
    [ScriptMember] public int longRowsShown;
    [ScriptMember] public string savedSymbol = "";
    [ScriptMember] public int savedSymbolIndex = -1;
    [ScriptMember] public int preResultShifts;
    [ScriptMember] public Vector3 homePosition;

    private QorSlotsController C => controller ?? throw new InvalidOperationException($"The reel {Name} has no controller.");

    private int RowCount => C.rowCount;

    private float Step => C.symbolSizePlusMargin;

    /// <summary>The unit vector the reel moves along while it spins.</summary>
    private Vector3 Forward => C.slotsDirection switch
    {
        SlotsDirection.UpToDown => -Vector3.UnitY,
        SlotsDirection.DownToUp => Vector3.UnitY,
        SlotsDirection.LeftToRight => Vector3.UnitX,
        _ => -Vector3.UnitX,
    };

    private bool Horizontal => C.slotsDirection is SlotsDirection.LeftToRight or SlotsDirection.RightToLeft;

    /// <summary>Sets home, strip and column; the first call also builds the cells from a random place of the strip.</summary>
    [ScriptMember]
    public void InitData(string[] _showReel, int col)
    {
        homePosition = Transform.LocalPosition;
        dampingStart = homePosition + Forward * C.dampingHeight;
        showReel = _showReel ?? [];
        longPicCell = null;
        this.col = col;
        if (initialised) return;
        int rows = RowCount;
        if (showReel.Length < rows + 1 || symbolPos.Length < rows + 1)
        {
            Debug.LogError($"Slots: the reel {Name} needs {rows + 1} strip symbols and places; it has {showReel.Length} and {symbolPos.Length}.", this);
            return;
        }
        longPicCellList = [];
        slotsCells = new QorSlotsCell?[rows + 1];
        int i = GlobalRandom.Range(showReel.Length - 1, rows);
        QorSlotsCell? overlay = null;
        int given = 0, span = -1;
        for (int j = 0; j <= rows; j++)
        {
            string name = showReel[i - j];
            if (!C.SymbolPbjMap.TryGetValue(name, out var template))
            {
                Debug.LogError($"Slots: there is no symbol {name}.", this);
                // The cells built so far go back to the pool: the reel stays unbuilt and shows nothing half built.
                foreach (var built in slotsCells) Release(built);
                foreach (var built in longPicCellList) Release(built);
                slotsCells = [];
                longPicCellList = [];
                return;
            }
            var cell = SpawnCell(template, symbolPos[j], name, j + 1);
            if (given == span)
            {
                given = 0;
                span = -1;
                overlay = null;
            }
            if (cell.IsLongPart)
            {
                if (overlay is null && OverlayTemplate(cell) is { } overlayTemplate)
                {
                    overlay = SpawnCell(overlayTemplate, symbolPos[j] - Forward * (Step * cell.awayLongCenterCnt * 0.5f), cell.parentSymbolName, 0);
                    longPicCellList.Add(overlay);
                    span = overlay.occupyRowCount;
                }
                cell.longPicCell = overlay;
                given++;
            }
            slotsCells[j] = cell;
            if (j < rows) initCallBack?.Invoke(cell.GameObject);
            instanceSymbolCallBack?.Invoke(cell.GameObject);
        }
        showImgIdx = Wrap(i - rows - 1);
        initialised = true;
    }

    /// <summary>The overlay template of a long-symbol part; a name missing from the map is reported and gives none.</summary>
    private GameObject? OverlayTemplate(QorSlotsCell part)
    {
        if (C.SymbolPbjMap.TryGetValue(part.parentSymbolName, out var template)) return template;
        Debug.LogError($"Slots: there is no symbol {part.parentSymbolName}.", this);
        return null;
    }

    private int Wrap(int index) => showReel.Length == 0 ? 0 : ((index % showReel.Length) + showReel.Length) % showReel.Length;

    private QorSlotsCell SpawnCell(GameObject template, Vector3 localPosition, string name, int rowNumber)
    {
        var go = C.ObjectPool!.Spawn(template, Transform);
        var cell = go.GetComponent<QorSlotsCell>() ?? go.AddComponent<QorSlotsCell>();
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = localPosition;
        cell.slotReel = this;
        cell.col = col;
        cell.symbolName = name;
        if (rowNumber > 0) cell.row = rowNumber;
        cell.OnPlaced();
        return cell;
    }

    private void Release(QorSlotsCell? cell)
    {
        if (cell is null || !cell.IsAlive) return;
        cell.longPicCell = null;
        cell.OnRelease();
        C.ObjectPool!.Despawn(cell.GameObject);
    }

    /// <summary>Puts the given symbols on the board at once, from row 1 up.</summary>
    [ScriptMember]
    public void ResetBoard(string[] _symbolReel)
    {
        if (longPicCell is not null && !longPicCellList.Contains(longPicCell)) Release(longPicCell);
        foreach (var overlay in longPicCellList) Release(overlay);
        longPicCellList.Clear();
        longPicCell = null;
        QorSlotsCell? running = null;
        int given = 0;
        for (int i = 0; i < (_symbolReel?.Length ?? 0) && i < slotsCells.Length; i++)
        {
            string name = _symbolReel![i];
            if (!C.SymbolPbjMap.TryGetValue(name, out var template))
            {
                Debug.LogError($"Slots: there is no symbol {name}.", this);
                return;
            }
            Release(slotsCells[i]);
            var cell = SpawnCell(template, symbolPos[i], name, i + 1);
            slotsCells[i] = cell;
            if (cell.IsLongPart)
            {
                if ((running is null || given >= running.occupyRowCount) && OverlayTemplate(cell) is { } overlayTemplate)
                {
                    running = SpawnCell(overlayTemplate, symbolPos[i] - Forward * (Step * cell.awayLongCenterCnt * 0.5f), cell.parentSymbolName, 0);
                    longPicCellList.Add(running);
                    given = 0;
                }
                cell.longPicCell = running;
                given++;
            }
            instanceSymbolCallBack?.Invoke(cell.GameObject);
            resetBoardCallBack?.Invoke(cell.GameObject);
        }
    }

    [ScriptMember]
    public void SetShowReel(string[] _showReel) => showReel = _showReel ?? [];

    [ScriptMember]
    public void Spin()
    {
        spinLastTime = 0f;
        dampingLastTime = 0f;
        inDamping = false;
        preResultShifts = 0;
        stopStep = -2;
        inSpin = true;
        inStop = false;
        shiftDistance = 0f;
        if (savedSymbolIndex != -1)
        {
            if (savedSymbolIndex < showReel.Length) showReel[savedSymbolIndex] = savedSymbol;
            savedSymbolIndex = -1;
        }
    }

    /// <summary>Arms the stop on <paramref name="_results"/> (one name a row, row 1 first); ignored while a stop runs, refused when the list is short.</summary>
    [ScriptMember]
    public void StopSpin(string[] _results)
    {
        if (inStop) return;
        if (_results is null || _results.Length < RowCount)
        {
            Debug.LogError($"Slots: the reel {Name} has {RowCount} rows; {_results?.Length ?? 0} result(s) cannot stop it.", this);
            return;
        }
        results = _results;
        inStop = true;
        preResultShifts = 2 * RowCount - 1;
        var configs = C.longSymbolConfigDic;
        if (configs.Count == 0 || showReel.Length == 0) return;
        bool longResult = configs.TryGetValue(results[0], out int preShowIdx);
        for (int j = 0; j < preResultShifts; j++)
        {
            int index = Wrap(showImgIdx - j);
            if (configs.ContainsKey(showReel[index]) && C.usingReplaceSymbols.Length > 0)
                showReel[index] = C.usingReplaceSymbols[GlobalRandom.Range(0, C.usingReplaceSymbols.Length)];
            if (longResult && j == preShowIdx)
            {
                savedSymbol = showReel[index];
                savedSymbolIndex = index;
                showReel[index] = results[0];
            }
        }
    }

    /// <summary>The speed now: the controller's spin speed along its curve over the spin-up.</summary>
    [ScriptMember]
    public float GetSpeed()
    {
        var c = C;
        return c.speedCurve is { } curve ? c.spinSpeed * curve.Evaluate(spinLastTime / c.spinLastTime) : c.spinSpeed;
    }

    /// <summary>The settling position now, between the overshoot and home along the damping curve.</summary>
    [ScriptMember]
    public Vector3 GetDampingPos()
    {
        var c = C;
        float b = c.dampingSpeedCurve?.Evaluate(c.dampingLastTime > 0f ? dampingLastTime / c.dampingLastTime : 1f) ?? 1f;
        return dampingStart * (1f - b) + homePosition * b;
    }

    [ScriptMember]
    public bool Completed() => !inStop && !inSpin;

    protected override void Update()
    {
        if (!inSpin || controller is null) return;
        float dt = Time.DeltaTime * SlotCellData.spinSpeedFactor;
        spinLastTime += dt;
        float step = dt * GetSpeed();
        var position = Transform.LocalPosition;
        bool stopped = false;
        if (!inStop)
        {
            speed = GetSpeed();
            Advance(ref position, step, stopping: false);
        }
        else if (stopStep < RowCount) Advance(ref position, step, stopping: true);
        else if (!inDamping)
        {
            position += Forward * MathF.Min(step, 0.95f * Step);
            CheckDampingStart(position);
        }
        else stopped = DampingStep(dt, ref position);
        Transform.LocalPosition = position;
        if (!stopped) return;
        stopedCallBack?.Invoke(GameObject);
        C.NoteStopped();
    }

    private void Advance(ref Vector3 position, float step, bool stopping)
    {
        step = MathF.Min(step, 0.95f * Step);
        position += Forward * step;
        shiftDistance += step;
        if (shiftDistance < Step) return;
        position -= Forward * Step;
        Transform.LocalPosition = position;
        MoveOverlays();
        shiftDistance -= Step;
        if (!stopping)
        {
            SymbolShiftDown(false, showImgIdx);
            return;
        }
        if (stopStep > -2)
        {
            int idx = stopStep + 1;
            if (idx < RowCount) SymbolShiftDown(true, idx);
            else SymbolShiftDown(false, showImgIdx);
        }
        else
        {
            SymbolShiftDown(false, showImgIdx);
            if (preResultShifts > 0) preResultShifts--;
        }
        if (preResultShifts == 0) stopStep++;
    }

    /// <summary>The overlays move on one step with their cells; the first that has passed the board is given back.</summary>
    private void MoveOverlays()
    {
        QorSlotsCell? passed = null;
        float first = Vector3.Dot(symbolPos.Length > 0 ? symbolPos[0] : Vector3.Zero, Forward);
        foreach (var overlay in longPicCellList)
        {
            if (!overlay.IsAlive) continue;
            overlay.Transform.LocalPosition += Forward * Step;
            float along = Vector3.Dot(overlay.Transform.LocalPosition, Forward);
            if (along >= first + Step * (overlay.occupyRowCount + 1) * 0.5f) passed = overlay;
        }
        if (passed is null) return;
        Release(passed);
        longPicCellList.RemoveAt(0);
    }

    private void CheckDampingStart(Vector3 position)
    {
        float travelled = MathF.Abs(Horizontal ? position.X - homePosition.X : position.Y - homePosition.Y);
        if (travelled < C.dampingHeight) return;
        inDamping = true;
        startDampingCallBack?.Invoke(GameObject);
    }

    /// <summary>One settling step; true when the reel has come home and stopped.</summary>
    private bool DampingStep(float dt, ref Vector3 position)
    {
        dampingLastTime += dt;
        if (dampingLastTime < C.dampingLastTime)
        {
            position = GetDampingPos();
            return false;
        }
        if (Horizontal) position.X = homePosition.X;
        else position.Y = homePosition.Y;
        inSpin = false;
        inStop = false;
        return true;
    }

    /// <summary>Shifts the cells by one place: the cell of row 1 leaves, a new one enters at the far end (a result or the next strip symbol).</summary>
    [ScriptMember]
    public void SymbolShiftDown(bool isSetResult, int idx)
    {
        int rows = RowCount;
        if (slotsCells.Length < rows + 1) return;
        if (longPicCell is not null && longPicCell.occupyRowCount == longRowsShown + 1)
        {
            longRowsShown = 0;
            longPicCell = null;
        }
        bool result = isSetResult && idx < rows;
        string name = result ? results[idx] : showReel[Wrap(idx)];
        if (!C.SymbolPbjMap.TryGetValue(name, out var template))
        {
            Debug.LogError($"Slots: there is no symbol {name}.", this);
            return;
        }
        if (longPicCell is not null) longRowsShown++;
        var cell = SpawnCell(template, symbolPos[rows], name, rows + 1);
        if (!cell.IsLongPart) instanceSymbolCallBack?.Invoke(cell.GameObject);
        else if (longPicCell is null)
        {
            if (C.SymbolPbjMap.TryGetValue(cell.parentSymbolName, out var overlayTemplate))
            {
                var overlay = SpawnCell(overlayTemplate, symbolPos[rows], cell.parentSymbolName, 0);
                if (overlay.occupyRowCount > 1)
                {
                    overlay.Transform.LocalPosition = symbolPos[rows] - Forward * ((overlay.occupyRowCount - 1) * Step * 0.5f);
                    longPicCell = overlay;
                    longPicCellList.Add(overlay);
                    cell.longPicCell = overlay;
                    instanceSymbolCallBack?.Invoke(overlay.GameObject);
                }
            }
            else Debug.LogError($"Slots: there is no symbol {cell.parentSymbolName}.", this);
        }
        else
        {
            cell.longPicCell = longPicCell;
            instanceSymbolCallBack?.Invoke(cell.GameObject);
        }
        Release(slotsCells[0]);
        for (int k = 0; k < rows; k++) slotsCells[k] = slotsCells[k + 1];
        slotsCells[rows] = cell;
        if (result) cell.isResult = true;
        else
        {
            cell.isResult = false;
            showImgIdx = Wrap(showImgIdx - 1);
        }
        for (int k = 0; k <= rows; k++)
        {
            var placed = slotsCells[k];
            if (placed is null) continue;
            placed.slotReel = this;
            placed.Transform.LocalScale = Vector3.One;
            placed.row = k + 1;
            placed.Transform.LocalPosition = symbolPos[k];
        }
        if (result) onSetSprite?.Invoke(cell.GameObject);
    }
}

[ScriptClass]
public enum Theme2ReelType
{
    Type5_3 = 1,
    Type4_3 = 2,
    Type5_2 = 3,
    Type3_3 = 4,
    Type4_2 = 5,
    Type3_2 = 6,
    Type2_3 = 7,
    Type2_2 = 8,
    Type1_1 = 9,
}

/// <summary>A reel of the theme-2 machine; its type and place are the scripts'.</summary>
[ScriptClass]
public sealed class Theme2SlotsReel : QorSlotsReel
{
    [ScriptMember] public Theme2ReelType reelType;
    [ScriptMember] public int posVal;
}

/// <summary>A theme-2 cell: its symbol is a win value, shown abbreviated for the cell's width.</summary>
public sealed class Theme2SlotsCell : QorSlotsCell
{
    public const int BaseWidth = 270;

    public int defaultWidth = 270;
    public int defaultHeight = 240;
    public UITexture? bg;
    public Theme2SlotsReel? slotsReel;
    public UILabel? winValeLabel;

    private QorSlotsReel? subscribed;
    private bool firstFrameDone;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        slotsReel = slotReel as Theme2SlotsReel;
        if (slotReel?.controller is { } c)
        {
            defaultWidth = (int)Math.Round(c.symbolWidth, MidpointRounding.ToEven);
            defaultHeight = (int)Math.Round(c.symbolSizePlusMargin, MidpointRounding.ToEven);
        }
        if (bg is not null)
        {
            bg.width = defaultWidth;
            bg.height = defaultHeight;
        }
        InitData(GameObject);
        firstFrameDone = true;
        Listen();
    }

    /// <summary>
    /// A copy that comes back from the pool has had its first frame already: it listens to the reel it is placed on
    /// again, so that the reel's notification of this very placing shows its new value.
    /// </summary>
    internal override void OnPlaced()
    {
        if (!firstFrameDone) return;
        slotsReel = slotReel as Theme2SlotsReel;
        Listen();
    }

    private void Listen()
    {
        if (ReferenceEquals(subscribed, slotReel)) return;
        if (subscribed is not null) subscribed.instanceSymbolCallBack -= InitData;
        subscribed = slotReel;
        if (subscribed is not null) subscribed.instanceSymbolCallBack += InitData;
    }

    /// <summary>Shows the cell's number (its symbol name) times the value scale, abbreviated; a name that is no number shows nothing.</summary>
    public void InitData(GameObject go)
    {
        if (winValeLabel is null) return;
        if (!double.TryParse(symbolName, NumberStyles.Float, CultureInfo.InvariantCulture, out double number))
        {
            winValeLabel.SetText("");
            return;
        }
        double value = number * SlotCellData.winValueScale;
        if (SlotCellData.showInTenThousands) value /= 10000;
        winValeLabel.SetText(WinNumberFormat.Abbreviate(value, 2 * (defaultWidth / BaseWidth)));
    }

    public override void OnRelease()
    {
        if (subscribed is not null) subscribed.instanceSymbolCallBack -= InitData;
        subscribed = null;
    }
}
