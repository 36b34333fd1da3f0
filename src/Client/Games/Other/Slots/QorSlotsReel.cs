/*
 * Scrolls a column of pooled cells and brings it to rest on given symbols. InitData builds the
 * cells once, Spin resets the run, StopSpin arms the stop, and Update does the moving frame by
 * frame. Until stopStep reaches the row count, Advance moves the reel and calls SymbolShiftDown at
 * each full step; afterwards the reel runs on to the damping height and DampingStep brings it
 * home. Cells keep to the places in symbolPos, so the scrolling comes from the reel's own
 * movement, while MoveOverlays carries the long symbols' overlays along.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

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
    /// <summary>
    /// Local places of the cells: index 0 is row 1, where cells leave, and index rowCount is where
    /// they enter.
    /// </summary>
    [ScriptMember] public Vector3[] symbolPos = [];
    [ScriptMember] public QorSlotsCell?[] slotsCells = [];
    [ScriptMember] public bool inSpin;
    [ScriptMember] public bool inStop;
    [ScriptMember] public bool inDamping;
    /// <summary>
    /// Phase of the stop: -2 while strip symbols still enter, then the index of the last result
    /// placed (-1 for none yet), and rowCount once the closing strip symbol is in.
    /// </summary>
    [ScriptMember] public int stopStep;
    [ScriptMember] public bool initialised;
    [ScriptMember] public float shiftDistance;
    [ScriptMember] public float spinLastTime;
    [ScriptMember] public float dampingLastTime;
    [ScriptMember] public string[] showReel = [];
    /// <summary>
    /// Strip index of the next symbol to enter; it counts down, as the strip is read from high
    /// index to low.
    /// </summary>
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
    /// <summary>
    /// The overlay whose parts are still entering; null lets the next long part open a new one.
    /// </summary>
    [ScriptMember] public QorSlotsCell? longPicCell;
    [ScriptMember] public List<QorSlotsCell> longPicCellList = [];
    /// <summary>
    /// Parts entered since the overlay's first; a three-row symbol is complete at 2.
    /// </summary>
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
        // Home is wherever the reel stands now, so call this with the reel at rest.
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
                    // The overlay's centre lies behind the part by half steps: a count of 2 with a
                    // step of 100 puts it 100 back.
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
        // With i = 10 and 3 rows the cells took strip indices 10 to 7, so 6 enters next.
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

    /// <summary>
    /// Folds an index into the strip, below zero too: -1 in a strip of 10 gives 9. An empty strip
    /// gives 0.
    /// </summary>
    private int Wrap(int index) => showReel.Length == 0 ? 0 : ((index % showReel.Length) + showReel.Length) % showReel.Length;

    /// <summary>
    /// Takes a copy from the pool and makes it this reel's cell. A rowNumber of 0 is used for
    /// overlays and leaves the row as it is; OnPlaced comes last, when the other fields are set.
    /// </summary>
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

    /// <summary>
    /// Passes over null and destroyed cells, so callers need not test. OnRelease runs while the
    /// cell is still in place, before the pool takes it.
    /// </summary>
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
        // Released apart only when the list lacks it, so that no overlay goes back to the pool
        // twice.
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
                // A new overlay starts when there is none or the current one has all its parts:
                // with three-row symbols, six parts in a row give two overlays.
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

    /// <summary>
    /// Swaps the strip and keeps showImgIdx, which Wrap folds into the new length. The array is
    /// held, not copied, and StopSpin writes into it.
    /// </summary>
    [ScriptMember]
    public void SetShowReel(string[] _showReel) => showReel = _showReel ?? [];

    /// <exception cref="InvalidOperationException">The controller's row count does not fit the reel: below 0, or more
    /// rows than the built reel has cells and places for. The reel is left as it was.</exception>
    [ScriptMember]
    public void Spin()
    {
        // Checked before any field changes. A reel with no cells passes, and SymbolShiftDown then
        // shifts nothing.
        int rows = RowCount;
        if (rows < 0 || (slotsCells.Length > 0 && (slotsCells.Length < rows + 1 || symbolPos.Length < rows + 1)))
            throw new InvalidOperationException($"The reel {Name} cannot spin with {rows} rows: it has {slotsCells.Length} cells and {symbolPos.Length} places, one more than its rows and at least 1.");
        spinLastTime = 0f;
        dampingLastTime = 0f;
        inDamping = false;
        preResultShifts = 0;
        stopStep = -2;
        inSpin = true;
        inStop = false;
        shiftDistance = 0f;
        // Puts back the strip symbol that StopSpin swapped for the first result; the length test
        // covers a strip exchanged for a shorter one meanwhile.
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
        // Strip symbols to let in before the first result: 5 for 3 rows.
        preResultShifts = 2 * RowCount - 1;
        var configs = C.longSymbolConfigDic;
        if (configs.Count == 0 || showReel.Length == 0) return;
        bool longResult = configs.TryGetValue(results[0], out int preShowIdx);
        // Walks those strip symbols in their order of entry. A long one gives way to a random
        // replacement, if there are any, and the replacement stays in the strip.
        for (int j = 0; j < preResultShifts; j++)
        {
            int index = Wrap(showImgIdx - j);
            if (configs.ContainsKey(showReel[index]) && C.usingReplaceSymbols.Length > 0)
                showReel[index] = C.usingReplaceSymbols[GlobalRandom.Range(0, C.usingReplaceSymbols.Length)];
            // A long symbol named in results[0] also enters early: with preShowIdx 4 and 3 rows it
            // takes the last of the 5 strip places, until the next Spin restores that place.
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
        // Half-way through a spin-up of 1.5 on a straight curve, 3000 gives 1500; without a curve
        // the full speed holds from the start.
        var c = C;
        return c.speedCurve is { } curve ? c.spinSpeed * curve.Evaluate(spinLastTime / c.spinLastTime) : c.spinSpeed;
    }

    /// <summary>The settling position now, between the overshoot and home along the damping curve.</summary>
    [ScriptMember]
    public Vector3 GetDampingPos()
    {
        var c = C;
        // A damping time of 0 reads the curve at 1, and a missing curve means home. With a height
        // of 30 and b = 0.5 the reel stands 15 past home.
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
            // The symbols are all in: the reel runs on without shifting until it is a damping
            // height from home.
            position += Forward * MathF.Min(step, 0.95f * Step);
            CheckDampingStart(position);
        }
        else stopped = DampingStep(dt, ref position);
        // Written before the callbacks, which then find the reel at home with Completed true; the
        // reel's own callback comes before the controller's count.
        Transform.LocalPosition = position;
        if (!stopped) return;
        stopedCallBack?.Invoke(GameObject);
        C.NoteStopped();
    }

    private void Advance(ref Vector3 position, float step, bool stopping)
    {
        // Kept below one step a frame, so that one shift is enough: with a step of 100, 99 carried
        // over plus 95 leaves 94 after it.
        step = MathF.Min(step, 0.95f * Step);
        position += Forward * step;
        shiftDistance += step;
        if (shiftDistance < Step) return;
        position -= Forward * Step;
        Transform.LocalPosition = position;
        // Runs before the shift, because an overlay spawned by the shift already stands at its
        // place and must not move on.
        MoveOverlays();
        shiftDistance -= Step;
        if (!stopping)
        {
            SymbolShiftDown(false, showImgIdx);
            return;
        }
        // With 3 rows, five strip symbols bring preResultShifts to 0 and stopStep to -1. The next
        // three shifts place results 0, 1 and 2, and a fourth brings a strip symbol and stopStep
        // 3; result 0 has then moved from row 4 to row 1.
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
            // Passed when its last part lies beyond row 1: a three-row overlay's centre is then
            // two steps past that row.
            if (along >= first + Step * (overlay.occupyRowCount + 1) * 0.5f) passed = overlay;
        }
        if (passed is null) return;
        Release(passed);
        // Relies on the list being in order of entry, with the overlay farthest along at index 0.
        longPicCellList.RemoveAt(0);
    }

    private void CheckDampingStart(Vector3 position)
    {
        // Measured along the scroll axis without sign, so it serves both directions; the settling
        // starts with the next Update.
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
        // The scroll axis is set exactly to home, so no remainder is carried from one spin into
        // the next.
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
        // A row count changed under a running reel (below 0, or past its cells and places) shifts nothing.
        if (rows < 0 || slotsCells.Length < rows + 1 || symbolPos.Length < rows + 1) return;
        if (longPicCell is not null && longPicCell.occupyRowCount == longRowsShown + 1)
        {
            longRowsShown = 0;
            longPicCell = null;
        }
        bool result = isSetResult && idx >= 0 && idx < rows && idx < results.Length;
        string name = result ? results[idx] : showReel[Wrap(idx)];
        if (!C.SymbolPbjMap.TryGetValue(name, out var template))
        {
            Debug.LogError($"Slots: there is no symbol {name}.", this);
            return;
        }
        if (longPicCell is not null) longRowsShown++;
        // Spawned before the leaving cell is released, so the reel holds rowCount + 2 cells for a
        // moment; the instanceSymbolCallBack calls below run while slotsCells still has the old
        // order.
        var cell = SpawnCell(template, symbolPos[rows], name, rows + 1);
        if (!cell.IsLongPart) instanceSymbolCallBack?.Invoke(cell.GameObject);
        else if (longPicCell is null)
        {
            if (C.SymbolPbjMap.TryGetValue(cell.parentSymbolName, out var overlayTemplate))
            {
                var overlay = SpawnCell(overlayTemplate, symbolPos[rows], cell.parentSymbolName, 0);
                if (overlay.occupyRowCount > 1)
                {
                    // The first part is the foremost, so the centre lies behind it: for 3 rows,
                    // one whole step.
                    overlay.Transform.LocalPosition = symbolPos[rows] - Forward * ((overlay.occupyRowCount - 1) * Step * 0.5f);
                    longPicCell = overlay;
                    longPicCellList.Add(overlay);
                    cell.longPicCell = overlay;
                    // The first part reports the overlay instead of the cell; later parts report
                    // themselves.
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
        // A reused copy may still carry the flag, so it is set either way. Only strip symbols move
        // the index, so the strip goes on where it left off once the results are in.
        if (result) cell.isResult = true;
        else
        {
            cell.isResult = false;
            showImgIdx = Wrap(showImgIdx - 1);
        }
        // Each cell moves on one place just as the reel has jumped back one step, so the two
        // cancel out and the picture does not jump.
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
