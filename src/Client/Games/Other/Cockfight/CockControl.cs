/*
 * Keeps one fighter's hit points, speed and combat states, and passes changes of them on to its
 * animator and hit-point bar. Awake makes an empty state machine, Init places the fighter, pairs
 * it with its opponent and fills the machine, and InitData sets the hit points and enters idle.
 * Play then starts the roaming, after which the states switch themselves and each other. Init has
 * to precede InitData and Play, because the machine ignores a switch to a state it doesn't hold.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Game.SB;

/// <summary>A fighter of the cockfight: its hit points and bar, its move speed as the animator sees it, and its state machine.</summary>
[ScriptClass]
public sealed class CockControl : Behaviour
{
    [NonSerialized] public CockControl? Enemy;
    [NonSerialized] public Animator? Animator;
    [ScriptMember(ReadOnly = true)] [NonSerialized] public int CockId;
    public int maxHp = 10000;
    public int AttackRadius = 3;
    public float walkSpeed = 1f;
    public float disabledSpeed = 0.5f;
    public float runSpeed = 3f;
    public float ATKRange = 2f;
    public Transform? hpBarPoint;
    public Transform? model;
    [NonSerialized] public CockStateMachine StateMachine = null!;
    [NonSerialized] public bool IsInjured;
    [NonSerialized] public HpBar? hpBar;
    private int hp;
    private float speed;
    [NonSerialized] public FightRandomState fightRandom = new(0);
    [NonSerialized] public bool playing;

    /// <summary>What the model's animator plays, when its template names none.</summary>
    public AnimatorController? animatorController;

    /// <summary>Hit points; the bar, the injured flag and the end of the fight follow them.</summary>
    [ScriptMember(ReadOnly = true)]
    public int Hp
    {
        get => hp;
        set
        {
            hp = value;
            hpBar?.SetValue(value / (float)maxHp);
            // The fraction is read back from the bar when there is one, otherwise computed here.
            // With maxHp 10000 and no bar, 5000 gives 0.5 and is not injured, while 4999 is.
            IsInjured = (hpBar?.Value ?? value / (float)maxHp) < 0.5f;
            Animator?.SetBool(FightNames.InjuredFlag, IsInjured);
            if (value < 1) SaBongControl.Instance?.GameOver();
        }
    }

    /// <summary>Move speed, negative when stepping back; the animator gets its direction and gait.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            Animator?.SetFloat(FightNames.DirectionValue, value >= 0f ? 1f : -1f);
            // Gait is 2 from runSpeed upwards, 1 for any other non-zero speed and 0 at rest. With
            // runSpeed 2, a speed of -1 gives gait 1 and direction -1.
            Animator?.SetInteger(FightNames.GaitValue, value >= runSpeed ? 2 : value != 0f ? 1 : 0);
        }
    }

    /// <summary>The id of the current state, 0 without one.</summary>
    [ScriptMember(ReadOnly = true)]
    public int StateId => (int)StateMachine.CurrentStateId;

    protected override void Awake()
    {
        Animator = GetComponentInChildren<Animator>();
        if (Animator is not null && Animator.RuntimeAnimatorController is null && animatorController is not null)
            Animator.RuntimeAnimatorController = animatorController;
        StateMachine = new CockStateMachine(this);
    }

    protected override void OnEnable()
    {
        if (!playing) Animator?.Play(FightNames.IdleState, -1, GlobalRandom.Range(0f, 1f));
    }

    public void Init(int index, Vector3 pos, Vector3 rotation, CockControl enemy, int seed, Transform? battleView)
    {
        // The bar is made only while there is none, so a repeated Init keeps the existing one.
        if (hpBar is null && battleView is not null && SaBongControl.Instance is { } scene)
        {
            var bar = scene.LoadTemplate(FightNames.HpBarTemplate, battleView);
            hpBar = bar?.GetComponent<HpBar>();
            hpBar?.Init(index, hpBarPoint, new Vector3(0f, 80f, 0f));
        }
        Enemy = enemy;
        Transform.LocalPosition = pos;
        Transform.LocalEulerAngles = rotation;
        // The machine refuses an id it already holds, so the old states must go before new ones
        // are added.
        StateMachine.Clear();
        stateSeeds.Clear();
        fightRandom = new FightRandomState(seed);
        // Each state takes the next seed from fightRandom, so the order of these lines decides
        // which seed a state gets. Reordering them changes how a fight with the same seed plays
        // out.
        StateMachine.AddState(new IdleState(this, NextSeed()));
        StateMachine.AddState(new SeekState(this, NextSeed()));
        StateMachine.AddState(new FightAgainstState(this, NextSeed()));
        StateMachine.AddState(new FightMoveState(this, NextSeed()));
        StateMachine.AddState(new FightJumpState(this, NextSeed()));
        StateMachine.AddState(new FightAttackState(this, NextSeed()));
        StateMachine.AddState(new FightHitState(this, NextSeed()));
        StateMachine.AddState(new FightHitFallState(this, NextSeed()));
        StateMachine.AddState(new FightLandState(this, NextSeed()));
        StateMachine.AddState(new DeathState(this, NextSeed()));
        Show(false);
    }

    private int NextSeed()
    {
        int seed = fightRandom.RangeInt(1000000, 2147483647);
        stateSeeds.Add(seed);
        return seed;
    }

    private readonly List<int> stateSeeds = [];

    /// <summary>The seeds the states were last built with, in registration order.</summary>
    public IReadOnlyList<int> StateSeeds => stateSeeds;

    /// <summary>New hit points; the other values are fixed by the fight.</summary>
    public void InitData(int hp, float speed, float runSpeed, float ATKRange)
    {
        // Set before Hp, whose setter divides by it.
        maxHp = hp;
        Hp = hp;
        walkSpeed = 1f;
        disabledSpeed = 0.5f;
        this.runSpeed = 2f;
        this.ATKRange = 2f;
        StateMachine.SwitchState(CockStateId.Idle);
        Animator?.Play(FightNames.IdleState, -1, fightRandom.RangeFloat(0f, 1f));
    }

    public void Play()
    {
        playing = true;
        StateMachine.SwitchState(CockStateId.Seek);
    }

    public void GameOver()
    {
        playing = false;
        // A fighter already in the death state stays there instead of standing up into idle.
        if (!StateMachine.IsInState(CockStateId.Death)) StateMachine.SwitchState(CockStateId.Idle);
    }

    public void Show(bool value)
    {
        if (hpBar is { IsAlive: true } bar) bar.GameObject.SetActive(value);
    }

    public void DestroyCock()
    {
        // With no current state left, tween callbacks that test IsCurrent do nothing from here on.
        StateMachine.Clear();
        // The bar was loaded under the battle view, not under the fighter, so it is destroyed
        // separately.
        if (hpBar is { IsAlive: true } bar) Destroy(bar.GameObject);
        hpBar = null;
        Destroy(GameObject);
    }

    /// <summary>Kept for the scripts; the fighters turn by their states.</summary>
    public void LookAt(Vector3 transformPosition)
    {
    }
}
