using System.Numerics;
using Client.UI.Views;
using Client.Update;
using Engine;
using Engine.Tweening;
using Scripting.Binding;

namespace Game.SB;

/// <summary>
/// The cockfight scene: it replays a fight whose outcome the scripts give (two fighter ids, a seed, hit points and
/// the ordered hits). The hits are grouped into timed rounds with the scene's seeded generator; the fighters' states
/// run in physics steps and the camera follows them; the end of the fight calls the scripts' battle-end callback.
/// </summary>
[ScriptClass]
public sealed class SaBongControl : Behaviour
{
    /// <summary>The battle-end callback; it takes no arguments.</summary>
    [ScriptCallable]
    public delegate void OnBattbleEndDelegate();

    /// <summary>The callback the scene starts with: it does nothing.</summary>
    public static readonly OnBattbleEndDelegate DoNothing = static () => { };

    // Per engine: the running scene, and how templates and clips are loaded (the hot-update bundles unless a host sets its own).
    private static readonly ContextLocal<SaBongControl?> instance = new();
    private static readonly ContextLocal<Func<string, Transform?, GameObject?>?> templateLoader = new();
    private static readonly ContextLocal<Func<string, AudioClip?>?> clipLoader = new();

    [ScriptMember] public OnBattbleEndDelegate? OnBattbleEnd = DoNothing;

    /// <summary>The scene, set on creation.</summary>
    [ScriptMember(ReadOnly = true)]
    public static SaBongControl? Instance => instance.Value is { IsAlive: true } scene ? scene : null;

    /// <summary>Loads a template by path under a parent; the hot-update bundles by default.</summary>
    public static Func<string, Transform?, GameObject?>? TemplateLoader
    {
        get => templateLoader.Value;
        set => templateLoader.Value = value;
    }

    /// <summary>Loads a sound clip by path; the hot-update bundles by default.</summary>
    public static Func<string, AudioClip?>? ClipLoader
    {
        get => clipLoader.Value;
        set => clipLoader.Value = value;
    }

    [NonSerialized] public CockControl?[] cocks = new CockControl?[2];
    [NonSerialized] public Transform? CameraRoot;
    public Camera? mainCamera;
    public Camera? renderCamera;
    [NonSerialized] public Transform? UiView;
    [NonSerialized] public bool IsBattleRunningValue;
    [NonSerialized] public float playTime;
    [NonSerialized] public int BattleResult;
    [NonSerialized] public float EndTime;
    [NonSerialized] public FightRandomState? sceneRandom;
    public Transform[] effectLights = [];
    [NonSerialized] public List<AttackRound> attackRounds = [];
    [NonSerialized] public bool soundOn;
    [NonSerialized] public bool shown;
    [NonSerialized] public bool reframing;
    [NonSerialized] public Vector3 battleCentre;
    [NonSerialized] public Vector3 centreToFirst;
    [NonSerialized] public Vector3 cameraTarget;
    [NonSerialized] public List<AudioSource> audioSources = [];

    /// <summary>Copied into the sound switch when the scene shows: true means the effects are heard.</summary>
    [ScriptMember] public bool isMute;

    [ScriptMember(ReadOnly = true)]
    public bool IsBattleRunning => IsBattleRunningValue;

    /// <summary>The fight's result code; 3 is a fight that went to the end time.</summary>
    public const int OutOfTimeResult = 3;

    public const string FighterOutOfRange = "a fighter index is 0 or 1";

    protected override void Awake()
    {
        instance.Value = this;
        CameraRoot = mainCamera?.Transform.Parent;
        if (UIRoots.GetUICameraRoot() is { } uiCamera && uiCamera.Transform.Parent is { } uiParent)
            UiView = LoadTemplate(FightNames.ViewTemplate, uiParent)?.Transform;
    }

    /// <summary>A new object from a template under <paramref name="parent"/>, or none (with an error line) when it does not load.</summary>
    public GameObject? LoadTemplate(string path, Transform? parent)
    {
        if (TemplateLoader is { } load) return load(path, parent);
        try
        {
            return QorVersionManager.Instance.LoadAndInstance(path, null, parent);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    private static AudioClip? LoadClip(string path) => ClipLoader is { } load ? load(path) : QorVersionManager.Instance.LoadAudioClip(path);

    /// <summary>Fighter <paramref name="index"/> (0 left, 1 right), or none before they are loaded.</summary>
    [ScriptMember]
    public CockControl? GetCock(int index) => index is 0 or 1 && cocks[index] is { IsAlive: true } cock ? cock : null;

    /// <summary>Loads the two fighters (keeping those already loaded with the same ids), seeds the scene and places them.</summary>
    [ScriptMember]
    public void ResetGame(int cockId1, int cockId2, int randSeed)
    {
        reframing = false;
        int[] ids = [cockId1, cockId2];
        for (int slot = 0; slot < 2; slot++)
        {
            if (cocks[slot] is { IsAlive: true } kept && kept.CockId == ids[slot]) continue;
            if (cocks[slot] is { IsAlive: true } old) old.DestroyCock();
            cocks[slot] = null;
            cocks[slot] = LoadCock(ids[slot]);
        }
        sceneRandom = new FightRandomState(randSeed);
        var first = cocks[0]!;
        var second = cocks[1]!;
        first.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        first.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        second.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        second.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        first.Init(0, new Vector3(-3f, 0f, 0f), new Vector3(0f, 90f, 0f), second, sceneRandom.RangeInt(1000000, 2147483647), UiView);
        second.Init(1, new Vector3(3f, 0f, 0f), new Vector3(0f, -90f, 0f), first, sceneRandom.RangeInt(1000000, 2147483647), UiView);
        foreach (var light in effectLights)
        {
            if (light is null || !light.IsAlive) continue;
            Tweens.Kill(light.GameObject);
            int angle = sceneRandom.RangeInt(30, 60);
            int seconds = sceneRandom.RangeInt(4, 9);
            Tweens.Rotate(light, new Vector3(0f, 0f, angle), seconds, local: true).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private CockControl LoadCock(int cockId)
    {
        var go = LoadTemplate(FightNames.CockTemplate(cockId), Transform)
            ?? throw new InvalidOperationException($"No fighter can be loaded for id {cockId.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        var cock = go.GetComponent<CockControl>();
        if (cock is null)
        {
            Destroy(go);
            throw new InvalidOperationException($"The fighter template of id {cockId.ToString(System.Globalization.CultureInfo.InvariantCulture)} has no fighter.");
        }
        cock.CockId = cockId;
        return cock;
    }

    /// <summary>The hit points of fighter <paramref name="index"/>; the speeds and range are fixed by the fight.</summary>
    [ScriptMember]
    public void InitCockData(int index, int hp, float speed, float runSpeed, float atkRange)
    {
        if (index is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(index), index, FighterOutOfRange);
        (cocks[index] ?? throw new InvalidOperationException("ResetGame loads the fighters first.")).InitData(hp, speed, runSpeed, atkRange);
    }

    /// <summary>The entrance: the camera comes down from above the ring to the fight view.</summary>
    [ScriptMember]
    public void PlayBattleEnterAnim()
    {
        if (CameraRoot is not { } root) return;
        root.LocalPosition = new Vector3(0f, 15.5f, -14f);
        root.LocalEulerAngles = new Vector3(52f, 0f, 0f);
        Tweens.MoveBy(root, new Vector3(0f, -15.5f, 0f), 2.3f, local: true).SetEase(Ease.InOutSine).SetDelay(0.5f);
        Tweens.MoveBy(root, new Vector3(0f, 0f, 9.5f), 2.5f, local: true).SetDelay(0.39f).SetEase(Ease.InBack);
        Tweens.Rotate(root, Vector3.Zero, 2f, local: true).SetDelay(0.6f).SetEase(Ease.InOutSine);
    }

    /// <summary>
    /// Builds the rounds of a fight's data; returns the last round's time capped at the end time, 0 without rounds.
    /// A hit by neither fighter is refused: no one would ever strike it.
    /// </summary>
    public float InitAttackList(FightData battleData)
    {
        ArgumentNullException.ThrowIfNull(battleData);
        if (sceneRandom is null) throw new InvalidOperationException("ResetGame seeds the scene before the rounds are built.");
        foreach (var hit in battleData.Hits)
        {
            if (!cocks.Any(c => c is { IsAlive: true } && c.CockId == hit.attackId))
                throw new ArgumentException($"a hit's attackId {hit.attackId.ToString(System.Globalization.CultureInfo.InvariantCulture)} is neither fighter's id");
        }
        BattleResult = battleData.Result;
        EndTime = battleData.EndTime;
        return InitAttackList([.. battleData.Hits], EndTime, BattleResult == OutOfTimeResult, 0.3f, 0.4f, 1, 3);
    }

    /// <summary>The round builder: phases of rounds drawn from the scene's generator, rebuilt until they fit the end time.</summary>
    public float InitAttackList(AttackData[] battleResults, float time, bool isOutTime, float minP, float maxP, int attackMinP, int attackMaxP)
    {
        ArgumentNullException.ThrowIfNull(battleResults);
        var random = sceneRandom ?? throw new InvalidOperationException("ResetGame seeds the scene before the rounds are built.");
        int n = battleResults.Length;
        float t = random.RangeFloat(-1f, 3f);
        attackRounds.Clear();
        int index = 0;
        while (index < n)
        {
            float share = random.RangeFloat(minP, maxP);
            int quota = (int)MathF.Ceiling(share * (n - index));
            while (quota > 0 && index < n)
            {
                float gap = random.RangeFloat(2f, 3f);
                int count = random.RangeInt(attackMinP, attackMaxP + 1);
                float roundTime = t + gap;
                t = roundTime;
                var round = new AttackRound { time = roundTime };
                for (int end = Math.Min(index + count, n); index < end; index++)
                {
                    round.attackList.Add(battleResults[index]);
                    t += 0.05f;
                    quota--;
                }
                attackRounds.Add(round);
            }
            t += random.RangeInt(5, 8);
        }
        if (isOutTime && attackRounds.Count > 0)
        {
            if (minP > 0f && attackRounds[^1].time < time)
                InitAttackList(battleResults, time, true, minP - 0.05f, maxP - 0.05f, 1, Math.Max(attackMaxP - 1, 1));
        }
        else if (minP < 1f && attackRounds.Count > 0 && attackRounds[^1].time > time)
        {
            // At least one hit a round: a round is consumed only after its last hit.
            InitAttackList(battleResults, time, isOutTime, minP + 0.05f, maxP + 0.05f, 1, Math.Min(attackMaxP + 1, 4));
        }
        return attackRounds.Count == 0 ? 0f : MathF.Min(attackRounds[^1].time, time);
    }

    /// <summary>
    /// Starts the playback. A fight that started <paramref name="time"/> seconds ago is caught up hidden at
    /// <paramref name="timeScale"/> when that is above 1; otherwise it starts shown at once at time scale 1.
    /// </summary>
    [ScriptMember]
    public void StartBattle(float time, float timeScale)
    {
        if (CameraRoot is { } root)
        {
            Tweens.Kill(root.GameObject);
            root.LocalPosition = new Vector3(0f, 0f, -4.5f);
            root.LocalRotation = Quaternion.Identity;
        }
        IsBattleRunningValue = true;
        cocks[0]?.Play();
        cocks[1]?.Play();
        playTime = 0f;
        if (time <= 0.2f) return;
        if (timeScale > 1f)
        {
            Show(false);
            soundOn = false;
            Time.TimeScale = timeScale;
            RoutineRegistry.Delay(this, time / (timeScale - 1f) + time, EndCatchUp);
        }
        else
        {
            EndCatchUp();
        }
    }

    private void EndCatchUp()
    {
        Time.TimeScale = 1f;
        soundOn = isMute;
        Show(true);
    }

    /// <summary>Ends the fight: the fighters stop, a short slow motion while shown, then the battle-end callback (or, without one, the scene goes).</summary>
    [ScriptMember]
    public void GameOver()
    {
        cocks[0]?.GameOver();
        cocks[1]?.GameOver();
        IsBattleRunningValue = false;
        if (shown)
        {
            Time.TimeScale = 0.1f;
            RoutineRegistry.Delay(this, 0.2f, () => Time.TimeScale = 1f);
        }
        if (OnBattbleEnd is { } end)
        {
            end();
            return;
        }
        if (renderCamera is { IsAlive: true } render) render.TargetTexture = null;
        if (UiView is { IsAlive: true } view) Destroy(view.GameObject);
        UiView = null;
        Destroy(GameObject);
    }

    /// <summary>The head round is over; the last one ends the fight.</summary>
    public void FinishRound()
    {
        if (attackRounds.Count > 0) attackRounds.RemoveAt(0);
        if (attackRounds.Count == 0) GameOver();
    }

    /// <summary>Shows or hides the scene; it shows only while a battle-end callback is set.</summary>
    [ScriptMember]
    public void Show(bool value)
    {
        if (value)
        {
            soundOn = isMute;
            shown = OnBattbleEnd is not null;
        }
        else
        {
            shown = false;
            soundOn = false;
        }
        cocks[0]?.Show(shown);
        cocks[1]?.Show(shown);
        if (CameraRoot is { IsAlive: true } root) root.GameObject.SetActive(shown);
        if (UiView is { IsAlive: true } view) view.GameObject.SetActive(shown);
    }

    [ScriptMember]
    public void Exit()
    {
        Show(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Plays a clip at a point from the first free sound player, making one when all are busy; silent while the sound is off.</summary>
    public void PlaySound(string clipName, Vector3 position, float spatialBlend, bool loop)
    {
        if (!soundOn) return;
        var source = audioSources.Find(s => s.IsAlive && !s.IsPlaying);
        if (source is null)
        {
            var go = new GameObject(FightNames.SoundPlayerName);
            go.Transform.SetParent(Transform, false);
            source = go.AddComponent<AudioSource>();
            audioSources.Add(source);
        }
        source.Transform.Position = position;
        source.SpatialBlend = spatialBlend;
        source.Clip = LoadClip(clipName);
        source.Loop = loop;
        source.Play();
    }

    protected override void FixedUpdate()
    {
        playTime += Time.FixedDeltaTime;
        for (int i = 0; i < 2; i++)
            if (cocks[i] is { IsAlive: true } cock && cock.StateMachine.CurrentState is not null) cock.StateMachine.OnUpdate();
        UpdateBattleCamera();
    }

    /// <summary>Follows the fighters from behind; when they line up with the view the camera swings round to the side.</summary>
    public void UpdateBattleCamera()
    {
        if (cocks[0] is not { IsAlive: true } first || cocks[1] is not { IsAlive: true } second || !IsBattleRunningValue || CameraRoot is not { IsAlive: true } root) return;
        float step = Time.FixedDeltaTime;
        if (!reframing)
        {
            var p0 = first.Transform.Position;
            var p1 = second.Transform.Position;
            battleCentre = (p0 + p1) * 0.5f;
            centreToFirst = p0 - battleCentre;
            var a = root.InverseTransformPoint(p0);
            var b = root.InverseTransformPoint(p1);
            float back = Math.Clamp((MathF.Abs(a.X - b.X) - 1f) / 6f + 4f, 4f, 5f);
            var local = new Vector3((a.X + b.X) / 2f, 0f, MathF.Min(a.Z, b.Z) - back);
            cameraTarget = root.TransformPoint(local);
            root.Position = FightMath.Slerp(root.Position, cameraTarget, 2f * step);
            float angle = FightMath.Angle(root.Forward, centreToFirst);
            if (angle < 15f || angle > 165f) reframing = true;
            return;
        }
        battleCentre.Y = 0f;
        var v = root.Position - battleCentre;
        var side = Vector3.Cross(centreToFirst, Vector3.UnitY);
        side = side.Length() > 1e-5f ? Vector3.Normalize(side) : Vector3.Zero;
        float turn = FightMath.SignedAngleAboutUp(v, side);
        float s = Math.Clamp(4f * step, 0f, 1f);
        s = 3f * s * s - 2f * s * s * s;
        root.Position = battleCentre + Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * s * (MathF.PI / 180f)));
        if (MathF.Abs(turn) < 2f) reframing = false;
        root.LookAt(battleCentre);
    }

    protected override void OnDestroy()
    {
        RoutineRegistry.StopAll(this);
        if (UiView is { IsAlive: true } view) Destroy(view.GameObject);
        UiView = null;
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    public override string ToString() => $"SaBongControl({Name})";
}

/// <summary>The float vector helpers of the fight camera.</summary>
public static class FightMath
{
    /// <summary>The angle in degrees between two vectors; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/>, positive when their cross product points up.</summary>
    public static float SignedAngleAboutUp(Vector3 from, Vector3 to)
    {
        float angle = Angle(from, to);
        return Vector3.Cross(from, to).Y >= 0f ? angle : -angle;
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns along the great circle, the length goes straight.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var da = from / la;
        var db = to / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var relative = db - da * dot;
        var dir = relative.LengthSquared() > 1e-12f ? da * MathF.Cos(theta) + Vector3.Normalize(relative) * MathF.Sin(theta) : Vector3.Lerp(da, db, t);
        return dir * (la + (lb - la) * t);
    }
}

/// <summary>A fight as the scripts give it: a result code, an end time and the ordered hits.</summary>
public sealed record FightData(int Result, float EndTime, IReadOnlyList<AttackData> Hits);
