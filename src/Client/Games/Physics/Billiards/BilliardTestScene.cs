using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Qor_EngineUtilities;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>
/// The billiards tuning scene: one input per tuning value, the values kept in the tool's settings file and copied
/// into the table, the balls and the cushions; aiming by tap or drag, a vertical force bar, a side-spin slider,
/// and a reset of the table to its starting layout. The power, spin and aim-line levels are not saved: they last
/// as long as the scene.
/// </summary>
public sealed class BilliardTestScene : BilliardAimScene
{
    /// <summary>The divisor that turns the rotation value into the angular damping's complement.</summary>
    public const float RotationScale = 10000f;

    /// <summary>The keys of the settings file, in the order they are read and written.</summary>
    public static readonly IReadOnlyList<string> SettingKeys =
    [
        "power", "rotation", "guideLine", "mainDamping", "damping", "powerRatio", "rotationRatio", "guideLineRatio",
        "mainBallMass", "ballMass", "mainBallBounce", "ballBounce", "wallBounce", "forcePosMax",
    ];

    /// <summary>The default text of each saved value, by key order.</summary>
    public static readonly IReadOnlyList<string> SettingDefaults =
        ["1000", "0", "270", "0.5", "0.5", "0.1", "0.1", "0.1", "1", "1", "0.95", "0.95", "0.8", "1"];

    public UIInput? powerInput;
    public UIInput? rotationInput;
    public UIInput? guideLineInput;
    public UIInput? mainDampingInput;
    public UIInput? dampingInput;
    public UIInput? powerRatioInput;
    public UIInput? rotationRatioInput;
    public UIInput? guideLineRatioInput;
    public UIInput? powerLevelInput;
    public UIInput? rotationLevelInput;
    public UIInput? guideLineLevelInput;
    public UIInput? mainBallMassInput;
    public UIInput? ballMassInput;
    public UIInput? mainBallBounceInput;
    public UIInput? ballBounceInput;
    public UIInput? wallBounceInput;
    public UISlider? forcePosOffsetProgress;
    public UILabel? forcePosOffsetLab;
    public float forcePosMax = 1f;
    public UIInput? forcePosMaxInput;

    public float powerValue;
    public float rotationValue;
    public float guideLineValue;
    public float mainDampingValue;
    public float dampingValue;
    public float powerRatioValue;
    public float rotationRatioValue;
    public float rotationScale = RotationScale;
    public float guideLineRatioValue;
    public float powerLevelValue;
    public float rotationLevelValue;
    public float guideLineLevelValue;
    public float mainBallMassValue;
    public float ballMassValue;
    public float mainBallBounceValue;
    public float ballBounceValue;
    public float wallBounceValue;

    public readonly List<Vector3> initialBallPositions = [];
    public Vector3 cueBallHomePosition = new(-187f, -640f, 0f);
    public float spinOffsetValue = 0.5f;

    // The saved inputs in key order.
    private UIInput?[] SavedInputs =>
    [
        powerInput, rotationInput, guideLineInput, mainDampingInput, dampingInput, powerRatioInput, rotationRatioInput,
        guideLineRatioInput, mainBallMassInput, ballMassInput, mainBallBounceInput, ballBounceInput, wallBounceInput,
        forcePosMaxInput,
    ];

    protected override void Start()
    {
        var saved = new float[SettingKeys.Count];
        for (int i = 0; i < saved.Length; i++)
            saved[i] = Parse(GetByFile(BilliardToolTexts.SettingsFile, SettingKeys[i], SettingDefaults[i]));
        (powerValue, rotationValue, guideLineValue, mainDampingValue, dampingValue, powerRatioValue, rotationRatioValue) =
            (saved[0], saved[1], saved[2], saved[3], saved[4], saved[5], saved[6]);
        guideLineRatioValue = saved[7];
        (mainBallMassValue, ballMassValue, mainBallBounceValue, ballBounceValue, wallBounceValue, forcePosMax) =
            (saved[8], saved[9], saved[10], saved[11], saved[12], saved[13]);
        powerLevelValue = rotationLevelValue = guideLineLevelValue = 0f;
        ShowValues();

        if (ballItemList.Count < 2 || mainBallItem is null)
            throw new InvalidOperationException("the tuning table needs the cue ball and at least two object balls");
        initialBallPositions.Clear();
        for (int i = 0; i < ballItemList.Count; i++)
        {
            ballItemList[i].SetIDInfo(i + 1);
            initialBallPositions.Add(ballItemList[i].Transform.LocalPosition);
        }
        cueBallRadius = mainBallItem.GetRadius();
        objectBallRadius = ballItemList[1].GetRadius();
        TakeTableLimits();

        AttachHandlers();
        ForwardTableEvents(mainBallItem.GameObject);
        foreach (var ball in ballItemList)
            ForwardTableEvents(ball.GameObject);
        if (forcePosOffsetProgress is not null)
            EventDelegate.Add(forcePosOffsetProgress.onChange, OnSpinChanged);
        AimStraightDown();
        ApplySettings();
        SetSpin(0.5f);
    }

    protected override void OnDestroy()
    {
        if (forcePosOffsetProgress is not null)
            EventDelegate.Remove(forcePosOffsetProgress.onChange, OnSpinChanged);
        base.OnDestroy();
    }

    private static float Parse(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Every value in its input, as the default float text.
    private void ShowValues()
    {
        (UIInput? Input, float Value)[] shown =
        [
            (powerInput, powerValue), (rotationInput, rotationValue), (guideLineInput, guideLineValue),
            (mainDampingInput, mainDampingValue), (dampingInput, dampingValue), (powerRatioInput, powerRatioValue),
            (rotationRatioInput, rotationRatioValue), (guideLineRatioInput, guideLineRatioValue),
            (powerLevelInput, powerLevelValue), (rotationLevelInput, rotationLevelValue), (guideLineLevelInput, guideLineLevelValue),
            (mainBallMassInput, mainBallMassValue), (ballMassInput, ballMassValue), (mainBallBounceInput, mainBallBounceValue),
            (ballBounceInput, ballBounceValue), (wallBounceInput, wallBounceValue), (forcePosMaxInput, forcePosMax),
        ];
        foreach (var (input, value) in shown)
            input?.SetValue(Show(value));
    }

    /// <summary>The whole text of a file of the tool folder; the folder and an empty file are made when missing.</summary>
    public static string ReadSettingsFile(string name) => BilliardToolFiles.Read(name);

    public static void WriteSettingsFile(string name, string text) => BilliardToolFiles.Write(name, text);

    /// <summary>A value of the settings file, or the default text when the file or the key is missing.</summary>
    public string GetByFile(string fileName, string key, string delVal) => BilliardToolFiles.GetByFile(fileName, key, delVal);

    /// <summary>Sets one value of the settings file.</summary>
    public void SaveToFile(string fileName, string key, string val) => BilliardToolFiles.SaveToFile(fileName, key, val);

    /// <summary>Copies the tool values into the table, the cue ball, the cushions and the object balls, and sizes the aim line.</summary>
    public void ApplySettings()
    {
        if (QorBilliardManager.Instance is not { } manager)
            return;
        manager.forceRatio = powerValue;
        manager.angularDamping = 1f - (rotationValue / rotationScale);
        manager.guideLineRatio = guideLineValue;
        manager.mainLinearDamping = mainDampingValue;
        manager.linearDamping = dampingValue;
        manager.forceLevelRatio = powerRatioValue;
        manager.rotationLevelRatio = rotationRatioValue;
        manager.guideLineLevelRatio = guideLineRatioValue;
        manager.forceLevel = powerLevelValue;
        manager.rotationLevel = rotationLevelValue;
        manager.guideLineLevel = guideLineLevelValue;
        manager.forcePosMax = forcePosMax;

        if (mainBallItem is not null)
        {
            mainBallItem.ApplyLinearDamping();
            SetMass(mainBallItem, mainBallMassValue);
            SetBounciness(mainBallItem, mainBallBounceValue);
        }
        foreach (var wall in wallItemList)
            SetBounciness(wall, wallBounceValue);
        foreach (var ball in ballItemList)
        {
            ball.ApplyLinearDamping();
            SetMass(ball, ballMassValue);
            SetBounciness(ball, ballBounceValue);
        }
        if (directionalLineSpr is not null)
            directionalLineSpr.height = GuideLineLength(manager);
    }

    /// <summary>The aim line's length: the whole part of the level-weighted aim-line ratio.</summary>
    internal static int GuideLineLength(QorBilliardManager manager)
    {
        float weighted = (float)((float)(manager.guideLineRatio * manager.guideLineLevel) * manager.guideLineLevelRatio);
        return (int)(manager.guideLineRatio + weighted);
    }

    private static void SetMass(QorBilliardBaseNode node, float value)
    {
        if (node.entity?.Body is not { } body)
            return;
        body.Mass = (Fix64)value;
        node.entity.ResetData();
    }

    private static void SetBounciness(QorBilliardBaseNode node, float value)
    {
        if (node.GetComponent<Collider>()?.Material is { } surface)
            surface.Bounciness = value;
        if (node.entity is not { } bridge)
            return;
        bridge.Body?.Material?.SetBounciness((Fix64)value);
        bridge.ResetData();
    }

    /// <summary>
    /// Saves the 14 saved inputs' texts in key order, reads every input (the levels too) into its value and
    /// applies them. Every text is parsed before anything is saved: a text that is no number stops it with the
    /// parse error and leaves the file and the table as they were.
    /// </summary>
    [Message]
    public void SaveAndApply()
    {
        float Read(UIInput? input, float current) => input is null ? current : Parse(input.value);
        float[] read =
        [
            Read(powerInput, powerValue), Read(rotationInput, rotationValue), Read(guideLineInput, guideLineValue),
            Read(mainDampingInput, mainDampingValue), Read(dampingInput, dampingValue), Read(powerRatioInput, powerRatioValue),
            Read(rotationRatioInput, rotationRatioValue), Read(guideLineRatioInput, guideLineRatioValue),
            Read(powerLevelInput, powerLevelValue), Read(rotationLevelInput, rotationLevelValue), Read(guideLineLevelInput, guideLineLevelValue),
            Read(mainBallMassInput, mainBallMassValue), Read(ballMassInput, ballMassValue), Read(mainBallBounceInput, mainBallBounceValue),
            Read(ballBounceInput, ballBounceValue), Read(wallBounceInput, wallBounceValue), Read(forcePosMaxInput, forcePosMax),
        ];
        var inputs = SavedInputs;
        for (int i = 0; i < inputs.Length; i++)
            SaveToFile(BilliardToolTexts.SettingsFile, SettingKeys[i], inputs[i]?.value ?? SettingDefaults[i]);
        (powerValue, rotationValue, guideLineValue, mainDampingValue, dampingValue, powerRatioValue) =
            (read[0], read[1], read[2], read[3], read[4], read[5]);
        (rotationRatioValue, guideLineRatioValue, powerLevelValue, rotationLevelValue, guideLineLevelValue) =
            (read[6], read[7], read[8], read[9], read[10]);
        (mainBallMassValue, ballMassValue, mainBallBounceValue, ballBounceValue, wallBounceValue, forcePosMax) =
            (read[11], read[12], read[13], read[14], read[15], read[16]);
        ApplySettings();
    }

    /// <summary>Puts every object ball back where it stood at the start, numbered 1 … n, and the cue ball on its spot.</summary>
    [Message]
    public void ResetTable()
    {
        if (QorBilliardManager.Instance is not { } manager || mainBallItem is null)
            return;
        foreach (var ball in ballItemList)
        {
            ball.ballCanLight?.SetActive(false);
            ball.ShowNotSpr(false);
            manager.RemoveBall(ball.GameObject, false);
        }
        ballItemList.Clear();
        mainBallItem.ClosePhysic();
        mainBallItem.Transform.LocalPosition = cueBallHomePosition;
        mainBallItem.Transform.LocalEulerAngles = Vector3.Zero;
        for (int i = 0; i < initialBallPositions.Count; i++)
        {
            if (manager.GetBallObject(initialBallPositions[i], Vector3.Zero)?.GetComponent<QorBilliardBall>() is not { } ball)
                continue;
            ball.SetIDInfo(i + 1);
            ball.tuoweiGo?.SetActive(true);
            ballItemList.Add(ball);
            ball.ApplyLinearDamping();
        }
        AimStraightDown();
    }

    /// <summary>The side-spin offset of the shot: across the aim in the table plane, from one edge of the cue ball to the other.</summary>
    public Vector3 SpinOffset()
    {
        float k = 2f * (spinOffsetValue - 0.5f) * cueBallRadius;
        return new Vector3(k * aimDirection.Y, k * -aimDirection.X, 0f);
    }

    private void OnSpinChanged()
    {
        if (forcePosOffsetProgress is null)
            return;
        spinOffsetValue = MathF.Round(forcePosOffsetProgress.value, 2, MidpointRounding.ToEven);
        if (forcePosOffsetLab is not null)
            forcePosOffsetLab.text = Show(spinOffsetValue);
    }

    // The spin as at the start: the value rounded, on the slider and the label.
    private void SetSpin(float value)
    {
        spinOffsetValue = MathF.Round(value, 2, MidpointRounding.ToEven);
        forcePosOffsetProgress?.Set(spinOffsetValue, false);
        if (forcePosOffsetLab is not null)
            forcePosOffsetLab.text = Show(spinOffsetValue);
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
        mainBallItem.inUser = true;
        manager.OpenBallPhysics(mainBallItem.GameObject);
        HideAim();
        try
        {
            mainBallItem.AddForce(force, direction, objectBallDirection, aimTargetBallId, false, SpinOffset());
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A force typed past the table's range is not shot; the scene stays ready for the next.
            Debug.LogError(e.Message, this);
        }
    }
}
