/*
 * Holds the settings the reels read while they run and turns their separate stops into one end of
 * spin. Awake fills the pool and the name lookups from the configured lists, so it has to run
 * before a reel builds its cells. Starts and stops are passed on to the reel, which moves itself
 * in its own Update and calls NoteStopped once it is home.
 */
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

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
    /// <summary>
    /// Also the number of stops that end a spin: with 5, the fifth NoteStopped raises
    /// spinEndCallBack.
    /// </summary>
    [ScriptMember] public int colCount;
    public int stopCount;
    public SpinEndCallback? spinEndCallBack;
    [ScriptMember] public float spinSpeed = 3000f;
    public AnimationCurve? speedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Length of the spin-up; the reel's field of the same name is the time elapsed.
    /// </summary>
    [ScriptMember] public float spinLastTime = 1.5f;
    [ScriptMember] public float symbolWidth;
    public float symbolHeight;
    public float marginSize;
    /// <summary>
    /// Distance between neighbouring cells, and the travel after which a reel shifts its symbols.
    /// </summary>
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
        // A name listed twice takes its last preShowIdx here, while the symbol map keeps the first
        // template.
        foreach (var config in longSymbolConfigs) longSymbolConfigDic[config.name] = config.preShowIdx;
    }

    [ScriptMember]
    public void SetReel(QorSlotsReel[] _slotsReels) => slotReels = _slotsReels ?? [];

    /// <summary>
    /// Zeroes the stop count at each start, so start all reels of a spin before the first comes to
    /// rest.
    /// </summary>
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
        // Zeroed before the callback, so that a handler can start the next spin at once.
        stopCount = 0;
        spinEndCallBack?.Invoke();
    }
}
