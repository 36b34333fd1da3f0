using System.Collections;
using System.Globalization;
using System.Text.Json;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Utils;

namespace Client.Games.Physics;

/// <summary>One launch of the manual shot window's list: launch point index, force, kick direction, kick strength.</summary>
public readonly record struct LaunchEntry(int Point, int Force, int Direction, int Strength);

/// <summary>
/// The manual shot window of the ball-drop test scenes: one launch typed into its inputs, or a list of launches
/// pasted as JSON, watched at normal or double simulation speed. It drives the plinko board when the scene holds
/// one, else the pinko board. Not exposed to the scripts.
/// </summary>
public sealed class PinkoBallGMWindow : Behaviour
{
    public UIInput? shotMachine;
    public UIInput? shotForce;
    public UIInput? efForce;
    public UIInput? efForceDir;
    public UIButton? shotBtn;
    public UIButton? closeBtn;
    public UISlider? speedSlider;
    public UILabel? configInputLabel;
    public UIToggle? manualToggle;
    public bool clearSlider;
    public float watchSeconds = 10f;
    public int speedFactor = 1;
    public bool isBusy;
    public bool isPlinkoBoard;
    public readonly List<LaunchEntry> LaunchList = [];

    // The balls this window launched that are still flying, with their board's pool and a read of their outcome.
    private readonly List<(GameObject Ball, Transform? Pool, Func<(int Result, float Flight)> Outcome)> flying = [];

    protected override void Awake()
    {
        isPlinkoBoard = GameObject.Find(PinkoToolTexts.PlinkoBoardObject) is not null;
        if (shotBtn)
            EventDelegate.Add(shotBtn!.onClick, OnShotClicked);
        if (closeBtn)
            EventDelegate.Add(closeBtn!.onClick, CloseWindow);
        Debug.Log(isPlinkoBoard ? "Shot window: ready on the plinko board." : "Shot window: ready on the pinko board.", this);
    }

    /// <summary>The slider's value × 2 rounded (halves to even), at least 1: 2 from 0.75 up, else 1.</summary>
    public static int SpeedFactorOf(float slider)
    {
        int factor = (int)MathF.Round(slider * 2f, MidpointRounding.ToEven);
        return factor < 2 ? 1 : factor;
    }

    private int SliderFactor() => SpeedFactorOf(speedSlider ? speedSlider!.value : 0f);

    public void OnShotClicked()
    {
        if (manualToggle && manualToggle!.value)
        {
            LaunchFromInputs();
            StopAllRoutines();
            StartRoutine(WatchRoutine());
            return;
        }
        if (isBusy)
            return;
        ParseLaunchConfigFromString(configInputLabel ? configInputLabel!.text ?? "" : "");
        StartRoutine(LaunchListRoutine());
    }

    public void CloseWindow()
    {
        Debug.Log("Shot window: closed.", this);
        Destroy(GameObject);
    }

    /// <summary>Launches the typed launch; an input that is not a decimal integer rejects it with an error.</summary>
    public bool LaunchFromInputs()
    {
        int point, force, direction, strength;
        try
        {
            point = StringNumberUtils.ToInt(shotMachine ? shotMachine!.GetValue() : "");
            force = StringNumberUtils.ToInt(shotForce ? shotForce!.GetValue() : "");
            direction = StringNumberUtils.ToInt(efForceDir ? efForceDir!.GetValue() : "");
            strength = StringNumberUtils.ToInt(efForce ? efForce!.GetValue() : "");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Debug.LogError("Shot window: the launch needs four decimal integers: " + e.Message, this);
            return false;
        }
        try
        {
            LaunchEntryNow(new LaunchEntry(point, force, direction, strength));
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Shot window: launched point {point}, force {force}, kick {direction} of {strength}."), this);
            return true;
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("Shot window: " + e.Message, this);
            return false;
        }
    }

    /// <summary>Launches one entry on the board in use; throws <see cref="InvalidOperationException"/> when it cannot.</summary>
    public void LaunchEntryNow(LaunchEntry entry)
    {
        if (isPlinkoBoard)
        {
            if (!PlinkoBallManager.Exists)
                throw new InvalidOperationException("the scene has no plinko board.");
            var board = PlinkoBallManager.Instance;
            if (entry.Point < 0 || entry.Point >= board.shotPosList.Count)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the launch point {entry.Point} is not one of the board's."));
            if (clearSlider && board.rechargeNode is { } node)
            {
                board.RechargePower = 0;
                if (node.firstRingSp)
                    node.firstRingSp!.SetFillAmount(0f);
                if (node.secondRingSp)
                    node.secondRingSp!.SetFillAmount(0f);
            }
            var ball = board.ShotForTool(board.shotPosList[entry.Point], entry.Force, entry.Direction, entry.Strength)
                ?? throw new InvalidOperationException("the board has no free ball.");
            ball.dataS.shotMachineId = entry.Point;
            ball.dataS.shotForce = entry.Force;
            ball.dataS.efForceDir = entry.Direction;
            ball.dataS.efForceStrength = entry.Strength;
            flying.Add((ball.GameObject, board.PoolRoot, () => (ball.dataS.resultType, ball.dataS.durationTime)));
            return;
        }
        if (!PinkoBallManager.Exists)
            throw new InvalidOperationException("the scene has no pinko board.");
        var pinko = PinkoBallManager.Instance;
        if (entry.Point < 0 || entry.Point >= pinko.shotPosList.Count)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the launch point {entry.Point} is not one of the board's."));
        ClearRecharge(pinko, clearSlider);
        var item = pinko.ShotForTool(pinko.shotPosList[entry.Point], entry.Force, entry.Direction, entry.Strength)
            ?? throw new InvalidOperationException("the board has no free ball.");
        item.dataS.shotMachineId = entry.Point;
        item.dataS.shotForce = entry.Force;
        item.dataS.efForceDir = (PinkoForceDirection)entry.Direction;
        item.dataS.efForceStrength = entry.Strength;
        flying.Add((item.GameObject, pinko.PoolRoot, () => (item.dataS.resultType, item.dataS.durationTime)));
    }

    /// <summary>Tells the log of each ball of the window that is back in its board's pool, landed or timed out.</summary>
    protected override void Update()
    {
        for (int i = flying.Count - 1; i >= 0; i--)
        {
            var (ball, pool, outcome) = flying[i];
            if (ball && ball.Transform.Parent != pool)
                continue;
            flying.RemoveAt(i);
            var (result, flight) = outcome();
            Debug.Log(result > 0
                ? string.Create(CultureInfo.InvariantCulture, $"Shot window: a ball of the window landed at result {result} after {flight:0.00} s.")
                : "Shot window: a ball of the window went back to the pool without landing.", this);
        }
    }

    internal static void ClearRecharge(PinkoBallManager board, bool clear)
    {
        if (!clear || board.rechargeNode is not { } node)
            return;
        board.RechargePower = 0;
        RechargeRings.Empty(node.firstRingSp, node.secondRingSp);
    }

    /// <summary>Watches for <see cref="watchSeconds"/> simulated seconds, stepping the world the extra times of the speed factor.</summary>
    public IEnumerator WatchRoutine()
    {
        speedFactor = SliderFactor();
        float elapsed = 0f;
        while (elapsed < watchSeconds)
        {
            for (int i = 1; i < speedFactor; i++)
                MiniGamePhysicsWorld.Instance.Update();
            elapsed += Time.FixedDeltaTime * speedFactor;
            yield return new WaitForFixedUpdate();
        }
    }

    public IEnumerator LaunchListRoutine()
    {
        if (LaunchList.Count == 0)
            yield break;
        isBusy = true;
        for (int i = 0; i < LaunchList.Count; i++)
        {
            var entry = LaunchList[i];
            try
            {
                LaunchEntryNow(entry);
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Shot window: launch {i + 1} of {LaunchList.Count} (point {entry.Point}, force {entry.Force}, kick {entry.Direction} of {entry.Strength})."), this);
            }
            catch (InvalidOperationException e)
            {
                Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Shot window: the launch {i + 1} failed: {e.Message}"), this);
            }
            var watch = WatchRoutine();
            while (watch.MoveNext())
                yield return watch.Current;
        }
        isBusy = false;
    }

    /// <summary>
    /// Appends the launches of a JSON text <c>{"launches":[{"point":p,"force":f,"dir":d,"strength":s}, …]}</c> to
    /// the list, which keeps what earlier texts gave. A text of another form is rejected with an error; the
    /// entries read before the fault stay.
    /// </summary>
    public void ParseLaunchConfigFromString(string? configText)
    {
        if (string.IsNullOrEmpty(configText))
            return;
        try
        {
            using var doc = JsonDocument.Parse(configText);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(PinkoToolTexts.LaunchListMember, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"the text needs an object with the array \"{PinkoToolTexts.LaunchListMember}\".");
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                    throw new FormatException("a launch is not an object.");
                LaunchList.Add(new LaunchEntry(Member(e, PinkoToolTexts.LaunchPointMember), Member(e, PinkoToolTexts.ForceMember),
                    Member(e, PinkoToolTexts.DirectionMember), Member(e, PinkoToolTexts.StrengthMember)));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Debug.LogError("Shot window: the launch list was not read: " + e.Message, this);
        }
    }

    private static int Member(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
            ? i
            : throw new FormatException($"a launch has no whole number \"{name}\".");
}
