using System.Globalization;
using System.Text.Json;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>A stored position: whole units, each the floor of the float coordinate.</summary>
[Serializable]
public sealed class LuckyShotPoint
{
    public int x;
    public int y;
    public int z;

    public static LuckyShotPoint Of(Vector3 v) => new() { x = Floor(v.X), y = Floor(v.Y), z = Floor(v.Z) };

    public Vector3 ToVector3() => new(x, y, z);

    private static int Floor(float value) => (int)MathF.Floor(value);
}

/// <summary>One placed ball of a layout: 0 a normal ball, 1 a key ball.</summary>
[Serializable]
public sealed class LuckyShotBallRecord
{
    public const int NormalBall = 0;
    public const int KeyBall = 1;

    public int kind;
    public LuckyShotPoint position = new();
}

/// <summary>One saved lucky-shot layout: its id, the four ring widths, the balls, the reward marker and the cue ball.</summary>
[Serializable]
public sealed class LuckyShotSceneRecord
{
    public int sceneId;
    public int ring1Width;
    public int ring2Width;
    public int ring3Width;
    public int ring4Width;
    public List<LuckyShotBallRecord> balls = [];
    public LuckyShotPoint rewardPosition = new();
    public LuckyShotPoint cueBallPosition = new();
}

/// <summary>Lets the tester drag a placed object with the finger: on every drag the target goes where the pointer is.</summary>
public sealed class LuckyShotTestDrag : Behaviour
{
    public Transform? targetTrans;

    protected override void Start() => UIEventListener.Get(GameObject).onDrag += (_, _) => OnDrag();

    public void OnDrag()
    {
        if (targetTrans is null || UICamera.currentTouch is not { } touch)
            return;
        var camera = UICamera.currentCamera ?? UICamera.GetMainCamera();
        if (camera is null)
            return;
        // The object stays in its plane: only x and y follow the pointer.
        var world = camera.ScreenToWorldPoint(new Vector3(touch.position, 0f));
        targetTrans.Position = new Vector3(world.X, world.Y, targetTrans.Position.Z);
    }
}

/// <summary>
/// The lucky-shot layout tool: four concentric target rings of adjustable size, a reward marker, the cue ball and
/// key and normal balls placed by hand, saved under a numeric id into the tool's layout file and loaded back, and
/// trial shots with the billiards tuning scene's aiming line, force bar and cue stroke, without side spin.
/// </summary>
public sealed class LuckyShotTestScene : BilliardAimScene
{
    private static readonly JsonSerializerOptions layoutOptions = new() { IncludeFields = true };

    public UIInput? quan1Input;
    public UIInput? quan2Input;
    public UIInput? quan3Input;
    public UIInput? quan4Input;
    public UIInput? sceneIDInput;
    public UIInput? readSceneIDInput;
    public UIWidget? quan1Widget;
    public UIWidget? quan2Widget;
    public UIWidget? quan3Widget;
    public UIWidget? quan4Widget;
    public GameObject? ballObj;
    public List<GameObject> keyBallList = [];
    public List<GameObject> ballList = [];
    public Transform? ballRootTrans;
    public GameObject? mainBallObj;
    public GameObject? rewardRootObj;

    public int normalRadius1 = 300;
    public int normalRadius2 = 240;
    public int normalRadius3 = 180;
    public int normalRadius4 = 120;
    public List<LuckyShotSceneRecord> sceneRecords = [];

    /// <summary>Where <see cref="ClearLayout"/> puts the cue ball.</summary>
    public static readonly Vector3 ClearedCuePosition = new(0f, -300f, 0f);

    private UIInput?[] RingInputs => [quan1Input, quan2Input, quan3Input, quan4Input];

    private UIWidget?[] RingWidgets => [quan1Widget, quan2Widget, quan3Widget, quan4Widget];

    protected override void Start()
    {
        GetByFile();
        ResetRings();
        AttachHandlers();
        // The layouts may hold no ball yet: the radii come from the cue ball and the ball template, the limits
        // from the corner markers, so that the aim counts balls and stops at the cushions.
        cueBallRadius = mainBallItem?.GetRadius() ?? 0f;
        objectBallRadius = ballObj?.GetComponent<QorBilliardBall>()?.GetRadius() ?? 0f;
        TakeTableLimits();
        AimStraightDown();
    }

    /// <summary>Reads every saved layout from the layout file; an empty file gives none.</summary>
    public void GetByFile() => sceneRecords = DecodeLayouts(ReadLayoutFile());

    public static string ReadLayoutFile() => BilliardToolFiles.Read(BilliardToolTexts.LayoutFile);

    public static void WriteLayoutFile(string text) => BilliardToolFiles.Write(BilliardToolTexts.LayoutFile, text);

    public static List<LuckyShotSceneRecord> DecodeLayouts(string text) =>
        string.IsNullOrWhiteSpace(text) ? [] : JsonSerializer.Deserialize<List<LuckyShotSceneRecord>>(text, layoutOptions) ?? [];

    public static string EncodeLayouts(List<LuckyShotSceneRecord> records) => JsonSerializer.Serialize(records, layoutOptions);

    /// <summary>Sets one key of a text-map file of the tool folder.</summary>
    public void SaveToFile(string fileName, string key, string val) => BilliardToolFiles.SaveToFile(fileName, key, val);

    /// <summary>The rings at their default widths, and the default save id.</summary>
    [Message]
    public void ResetRings()
    {
        int[] widths = [normalRadius1, normalRadius2, normalRadius3, normalRadius4];
        var inputs = RingInputs;
        var widgets = RingWidgets;
        for (int i = 0; i < 4; i++)
        {
            inputs[i]?.SetValue(widths[i].ToString(CultureInfo.InvariantCulture));
            if (widgets[i] is { } widget)
                widget.width = widths[i];
        }
        sceneIDInput?.SetValue(BilliardToolTexts.DefaultSceneId);
    }

    private static bool TryInt(UIInput? input, out int value)
    {
        value = 0;
        return input is not null && int.TryParse(input.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Each ring whose input holds a whole number takes it as its width; the others stay.</summary>
    [Message]
    public void ApplyRingInputs()
    {
        var inputs = RingInputs;
        var widgets = RingWidgets;
        for (int i = 0; i < 4; i++)
            if (TryInt(inputs[i], out int width) && widgets[i] is { } widget)
                widget.width = width;
    }

    [Message]
    public void AddKeyBall() => AddBall(true);

    [Message]
    public void AddNormalBall() => AddBall(false);

    private GameObject? NewBall(bool key, Vector3 position)
    {
        if (ballObj is null)
            return null;
        var go = Instantiate(ballObj, ballRootTrans, false);
        go.Transform.LocalPosition = position;
        go.SetActive(true);
        (key ? keyBallList : ballList).Add(go);
        go.GetComponent<QorBilliardBall>()?.ballSpr?.SetSpriteName(key ? BilliardTexts.LowBallSprite : BilliardTexts.HighBallSprite);
        QorBilliardManager.Instance?.BridgesChanged();
        return go;
    }

    private void AddBall(bool key) => NewBall(key, Vector3.Zero);

    /// <summary>Rings back to their defaults, every placed ball gone, the cue ball parked on its spot.</summary>
    [Message]
    public void ClearLayout()
    {
        ResetRings();
        foreach (var go in ballList)
            Destroy(go);
        foreach (var go in keyBallList)
            Destroy(go);
        ballList.Clear();
        keyBallList.Clear();
        mainBallItem?.ClosePhysic();
        if (mainBallObj is not null)
            mainBallObj.Transform.LocalPosition = ClearedCuePosition;
    }

    /// <summary>Saves the layout on the table under the id of the save input (0 when it is no number), replacing a record of that id.</summary>
    [Message]
    public void SaveLayout()
    {
        var record = new LuckyShotSceneRecord { sceneId = TryInt(sceneIDInput, out int id) ? id : 0 };
        record.ring1Width = quan1Widget?.width ?? 0;
        record.ring2Width = quan2Widget?.width ?? 0;
        record.ring3Width = quan3Widget?.width ?? 0;
        record.ring4Width = quan4Widget?.width ?? 0;
        if (mainBallObj is not null)
            record.cueBallPosition = LuckyShotPoint.Of(mainBallObj.Transform.LocalPosition);
        if (rewardRootObj is not null)
            record.rewardPosition = LuckyShotPoint.Of(rewardRootObj.Transform.LocalPosition);
        foreach (var go in ballList)
            record.balls.Add(new LuckyShotBallRecord { kind = LuckyShotBallRecord.NormalBall, position = LuckyShotPoint.Of(go.Transform.LocalPosition) });
        foreach (var go in keyBallList)
            record.balls.Add(new LuckyShotBallRecord { kind = LuckyShotBallRecord.KeyBall, position = LuckyShotPoint.Of(go.Transform.LocalPosition) });
        bool replaced = false;
        for (int i = 0; i < sceneRecords.Count; i++)
        {
            if (sceneRecords[i].sceneId != record.sceneId)
                continue;
            sceneRecords[i] = record;
            replaced = true;
        }
        if (!replaced)
            sceneRecords.Add(record);
        WriteLayoutFile(EncodeLayouts(sceneRecords));
    }

    /// <summary>Clears the table and builds the layout of the load input's id; every record of that id in turn.</summary>
    [Message]
    public void LoadLayout()
    {
        ClearLayout();
        ballItemList.Clear();
        if (!TryInt(readSceneIDInput, out int id))
            return;
        foreach (var record in sceneRecords)
        {
            if (record.sceneId != id)
                continue;
            if (mainBallObj is not null)
                mainBallObj.Transform.LocalPosition = record.cueBallPosition.ToVector3();
            if (rewardRootObj is not null)
                rewardRootObj.Transform.LocalPosition = record.rewardPosition.ToVector3();
            int[] widths = [record.ring1Width, record.ring2Width, record.ring3Width, record.ring4Width];
            var inputs = RingInputs;
            var widgets = RingWidgets;
            for (int i = 0; i < 4; i++)
            {
                if (widgets[i] is { } widget)
                    widget.width = widths[i];
                inputs[i]?.SetValue(widths[i].ToString(CultureInfo.InvariantCulture));
            }
            sceneIDInput?.SetValue(id.ToString(CultureInfo.InvariantCulture));
            foreach (var placed in record.balls)
            {
                if (NewBall(placed.kind == LuckyShotBallRecord.KeyBall, placed.position.ToVector3())?.GetComponent<QorBilliardBall>() is { } ball)
                    ballItemList.Add(ball);
            }
        }
    }

    public override void Shoot(float force, Vector3 direction)
    {
        if (QorBilliardManager.Instance is not { } manager || mainBallItem is null)
            return;
        foreach (var ball in ballItemList)
        {
            ball.ballCanLight?.SetActive(false);
            ball.ShowNotSpr(false);
            manager.OpenBallPhysics(ball.GameObject);
        }
        mainBallItem.SetInUser();
        manager.OpenBallPhysics(mainBallItem.GameObject);
        HideAim();
        Debug.LogWarning(BilliardToolTexts.ShotLineStart + force.ToString(CultureInfo.InvariantCulture)
            + BilliardToolTexts.ShotLineDirection + Text(direction)
            + BilliardToolTexts.ShotLineBallDirection + Text(objectBallDirection)
            + BilliardToolTexts.ShotLineTarget + aimTargetBallId.ToString(CultureInfo.InvariantCulture));
        try
        {
            mainBallItem.AddForce(force, direction, objectBallDirection, aimTargetBallId, false);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A force typed past the table's range is not shot; the scene stays ready for the next.
            Debug.LogError(e.Message, this);
        }
    }

    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
