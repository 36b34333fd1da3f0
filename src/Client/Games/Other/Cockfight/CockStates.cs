/*
 * Implements what a fighter does in each phase of the cockfight. A round runs from seek through
 * the run-in and leap to the exchange of hits, then through landing or falling back to seek, or to
 * idle or death when someone is beaten. Movement is done by tweens whose callbacks switch states,
 * while seek and attack also decide things in OnUpdate. The two fighters are coupled: the leap and
 * the end of an exchange switch the opponent's machine too, and both read the scene's
 * attackRounds, whose first entry is the current round. Random choices come from each state's own
 * generator, so the order of draws matters.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game.SB;

/// <summary>A fighter state with its own seeded generator; the states run in physics steps and in their tweens' callbacks.</summary>
public abstract class CockStateBase : CockMachineStateBase
{
    protected CockStateBase(CockControl cock, CockStateId id, int seed) : base((uint)id)
    {
        this.cock = cock;
        stateRandom = new FightRandomState(seed);
    }

    public readonly CockControl cock;
    /// <summary>
    /// An added, removed or reordered draw changes this state's later choices, but not those of the
    /// other states, which have their own generators.
    /// </summary>
    public readonly FightRandomState stateRandom;

    /// <summary>Tweens advanced by hand; no state fills it.</summary>
    public readonly List<Tween> tweens = [];

    /// <summary>
    /// Falls back to the fighter's machine while the state has not been added to one.
    /// </summary>
    protected CockStateMachine Machine => machine ?? cock.StateMachine;

    /// <summary>
    /// Compared by reference, so a state replaced by a new one with the same id no longer counts as
    /// current. Callbacks that may arrive late test this.
    /// </summary>
    protected bool IsCurrent => ReferenceEquals(Machine.CurrentState, this);

    /// <summary>
    /// Null until CockControl.Init has paired the fighters, so no state that uses it may run before
    /// that.
    /// </summary>
    protected CockControl Enemy => cock.Enemy!;

    protected Transform Self => cock.Transform;

    protected static SaBongControl? Scene => SaBongControl.Instance;

    /// <summary>
    /// Kills by the fighter's game object, not by state. It therefore has to run before a state
    /// creates its own tweens; the machine's order of exit before enter ensures that for calls from
    /// Exit.
    /// </summary>
    protected void KillTweens() => Tweens.Kill(cock.GameObject);

    protected void Switch(CockStateId id, params object?[] ags) => Machine.SwitchState(id, ags);

    protected static void ShakeCamera(Vector3 strength)
    {
        if (Scene?.CameraRoot is { IsAlive: true } root) Tweens.Shake(root, 0.1f, strength, 10, 90f, false, true);
    }

    /// <summary>An effect made under the scene at a place, removed after <paramref name="life"/> seconds.</summary>
    protected static void PlaceEffect(string path, Vector3 position, Quaternion localRotation, float life)
    {
        if (Scene is not { IsAlive: true } scene) return;
        var effect = scene.LoadTemplate(path, scene.Transform);
        if (effect is null) return;
        effect.Transform.Position = position;
        effect.Transform.LocalRotation = localRotation;
        EngineObject.Destroy(effect, life);
    }

    /// <summary>Every state of the fight has its own step; the tweens run in the tweening package's frame updates.</summary>
    public override void OnUpdate()
    {
    }

    /// <summary>
    /// Vectors of 1e-5 or shorter become zero, because normalising a zero vector would give NaN and
    /// spoil the positions computed from it.
    /// </summary>
    protected static Vector3 NormalizedOrZero(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// Turning (0, 0, 1) by 90 degrees gives (1, 0, 0).
    /// </summary>
    protected static Vector3 TurnedAboutUp(Vector3 v, float degrees) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)));

    /// <summary>
    /// Stays squared to spare the root, so limits must be squared too: comparing with 4 tests for a
    /// distance of 2.
    /// </summary>
    protected float SquaredDistance => Vector3.DistanceSquared(Self.Position, Enemy.Transform.Position);
}

public sealed class IdleState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.Idle, seed)
{
    public override void Enter(CockMachineStateBase? from, object?[] ags)
    {
        cock.Animator?.SetBool(FightNames.IdleFlag, true);
        cock.Speed = 0f;
    }

    public override void Exit(CockMachineStateBase? to, object?[] ags) => cock.Animator?.SetBool(FightNames.IdleFlag, false);

    public override void OnUpdate()
    {
    }
}

/// <summary>Roaming round the other fighter until the next round is due.</summary>
public sealed class SeekState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.Seek, seed)
{
    /// <summary>Radius of the ring a roaming step stays in.</summary>
    public const float RingRadius = 5.5f;

    /// <summary>
    /// The machine makes this state current before calling Enter, so the IsCurrent test in
    /// WanderStep passes.
    /// </summary>
    public override void Enter(CockMachineStateBase? from, object?[] ags) => WanderStep();

    /// <summary>
    /// Repeats itself: about half the calls roam, the others stand for 0.5 to 1 s, and either tween
    /// calls this again when it completes. The first test ends the chain once the state is left or
    /// the fighter destroyed.
    /// </summary>
    public void WanderStep()
    {
        if (!IsCurrent || !cock.IsAlive) return;
        if (stateRandom.Value < 0.5f)
        {
            RoamMove();
            return;
        }
        cock.Speed = 0f;
        // A move by zero serves as a timer that belongs to the fighter's transform.
        Tweens.MoveBy(Self, Vector3.Zero, stateRandom.RangeFloat(0.5f, 1f)).OnComplete(WanderStep);
    }

    public void RoamMove()
    {
        if (stateRandom.Value < 0.3f)
        {
            string clip = stateRandom.Value < 0.5f ? FightNames.RoamClip1 : FightNames.RoamClip2;
            Scene?.PlaySound(clip, Self.Position, 0f, false);
        }
        var d = Enemy.Transform.Position - Self.Position;
        float dist = d.Length();
        // The signed step length, negative for backing off. At distance 4 it lies between -1 and
        // 2, which keeps 2 units to the opponent; at distance 1.5 it lies between -1 and -0.5, so
        // the fighter always backs off.
        float g = stateRandom.RangeFloat(-1f, MathF.Min(dist - 2f, 3f));
        int a = stateRandom.RangeInt(-60, 60);
        var dir = TurnedAboutUp(dist <= 1e-5f ? Vector3.Zero : d / dist, a);
        var step = g * dir;
        var p = Self.LocalPosition;
        // The ring is centred on the local origin. From (5, 0, 0) a step of (1, 0, 0) would end at
        // 6, beyond 5.5, so it is reversed to end at 4, and g changes sign so that the animator
        // shows the opposite direction.
        if ((p + step).Length() > RingRadius)
        {
            g = -g;
            if ((p - step).Length() > RingRadius)
            {
                // Both ways lead out of the ring, so the step is rebuilt to end 3 units from the
                // centre, in the direction of the reversed step's end.
                var n = NormalizedOrZero(p - step);
                step = new Vector3(3f * n.X - p.X, 0f, 3f * n.Z - p.Z);
            }
            else
            {
                step = -step;
            }
        }
        // The sign drives only the animation; the duration below uses the magnitude. At
        // disabledSpeed 0.5 an injured fighter needs 4 s for a step of 2 units, against 2 s at
        // walkSpeed 1.
        cock.Speed = (g >= 0f ? 1f : -1f) * (cock.IsInjured ? cock.disabledSpeed : cock.walkSpeed);
        var move = new Vector3(step.X, 0f, step.Z);
        Tweens.MoveBy(Self, move, move.Length() / MathF.Abs(cock.Speed)).SetEase(Ease.InOutFlash).OnComplete(() =>
        {
            cock.Speed = 0f;
            WanderStep();
        });
        Tweens.Sequence().Append(Tweens.LookAt(Self, Enemy.Transform.Position, 0.2f).SetDelay(0.1f));
    }

    public override void OnUpdate()
    {
        var look = Enemy.Transform.Position - Self.Position;
        // Turns by a share of the remaining angle each step, so the turn slows as it nears the
        // opponent. A zero vector has no direction to look in and is skipped.
        if (look.LengthSquared() > 0f)
            Self.Rotation = Quaternion.Slerp(Self.Rotation, Transform.LookRotation(look, Vector3.UnitY), 3f * Time.FixedDeltaTime);
        // Once the head round is due, each step has an even chance of starting it, and only while
        // both fighters are in seek. The first to switch leaves seek, which stops the other from
        // running in as well. The draw comes after the time test, so waiting for a round uses no
        // random numbers here.
        if (Scene is { } scene && scene.attackRounds.Count > 0 && scene.playTime >= scene.attackRounds[0].time
            && stateRandom.Value < 0.5f && Enemy.StateMachine.IsInState(CockStateId.Seek))
            Switch(CockStateId.FightMove);
    }

    public override void Exit(CockMachineStateBase? to, object?[] ags) => KillTweens();
}

/// <summary>Running in at the other fighter.</summary>
public sealed class FightMoveState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightMove, seed)
{
    private GameObject? runEffect;

    public override void Enter(CockMachineStateBase? from, object?[] ags)
    {
        if (cock.model is { } model) Tweens.LookAt(model, Enemy.Transform.Position, 0.1f);
        var n = NormalizedOrZero(Enemy.Transform.LocalPosition - Self.LocalPosition);
        float t = stateRandom.RangeFloat(1f, 1f);
        // Within 2 units there is nothing to run, so the leap starts at once. The return matters,
        // as this state is no longer current after the switch and must not start a run.
        if (SquaredDistance < 4f)
        {
            Switch(CockStateId.FightJump);
            return;
        }
        cock.Speed = cock.runSpeed;
        runEffect = Scene?.LoadTemplate(FightNames.RunEffect, Self);
        if (runEffect is not null) runEffect.Transform.LocalRotation = Quaternion.Identity;
        // Stops 2 units short of where the opponent is now: from 5 units away the move is 3 units,
        // taking 1.5 s at runSpeed 2.
        var move = (Enemy.Transform.LocalPosition - Self.LocalPosition - 2f * n) * t;
        Tweens.MoveBy(Self, move, move.Length() / cock.runSpeed, local: true).SetEase(Ease.InQuad)
            .OnUpdate(() =>
            {
                // The opponent may still be roaming towards this fighter, so the real distance is
                // checked during the run and the leap can start early.
                if (IsCurrent && SquaredDistance < 4f) Switch(CockStateId.FightJump);
            })
            .OnComplete(() =>
            {
                cock.Speed = 0f;
                Switch(CockStateId.FightJump);
            });
    }

    public override void Exit(CockMachineStateBase? to, object?[] ags)
    {
        if (runEffect is not null) EngineObject.Destroy(runEffect, 0.1f);
        runEffect = null;
        KillTweens();
    }

    public override void OnUpdate()
    {
    }
}

/// <summary>
/// The leap at each other. The fighter that starts it picks the meeting point and flight time and sends them to the
/// other fighter's machine, which leaps to the same point.
/// </summary>
public sealed class FightJumpState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightJump, seed)
{
    /// <summary>The meeting point and flight time of the last leap.</summary>
    public Vector3 meetingPoint;
    public float flightTime;

    /// <summary>
    /// Without arguments this fighter starts the leap and chooses the point and time; with a
    /// Vector3 and a float it follows the other's choice. There is no Exit here, so the drift and
    /// descent tweens carry on into the attack state until landing or falling kills them.
    /// </summary>
    public override void Enter(CockMachineStateBase? from, object?[] ags)
    {
        var model = cock.model;
        if (model is not null) Tweens.LookAt(model, Enemy.Transform.Position, 0.1f);
        Vector3 m;
        float duration, delay;
        bool sent = ags is [Vector3, float, ..];
        if (ags is [Vector3 point, float f, ..])
        {
            m = point;
            // Flight runs at 5 units per second, at least 0.4 s and at most the starter's time,
            // and the delay makes both arrive together. With f = 0.8 and 2.5 units to go, duration
            // is 0.5 and delay 0.4, so this fighter arrives at 0.9 s, as does the starter with 0.1
            // + 0.8.
            float g = (m - Self.Position).Length() / 5f;
            duration = g < 0.4f ? 0.4f : MathF.Min(g, f);
            delay = f - duration + 0.1f;
        }
        else
        {
            var d = Enemy.Transform.LocalPosition - Self.LocalPosition;
            float dist = d.Length();
            var n = dist <= 1e-5f ? Vector3.Zero : d / dist;
            // The point lies between halfway to the opponent and 1 unit beyond it; at distance 2,
            // h is between 1 and 3.
            float h = stateRandom.RangeFloat(dist * 0.5f, dist + 1f);
            m = Self.Position + n * h;
            duration = Math.Clamp((n * h).Length() / 5f, 0.4f, 0.8f);
            // Runs the opponent's Enter before this leap is set up. The types and order of the
            // arguments must match the pattern above, or the opponent would choose a point of its
            // own.
            Enemy.StateMachine.SwitchState(CockStateId.FightJump, m, duration);
            delay = 0.1f;
        }
        meetingPoint = m;
        flightTime = duration;
        if (model is not null) Tweens.LookAt(model, new Vector3(m.X, 1.7f, m.Z), 0.1f).SetDelay(delay + duration);
        var pos = Self.Position;
        // 1 when the meeting point lies ahead of the fighter, -1 when it lies behind.
        float s = Vector3.Dot(Self.Forward, new Vector3(m.X - pos.X, -pos.Y, m.Z - pos.Z)) >= 0f ? 1f : -1f;
        var a = NormalizedOrZero(pos - new Vector3(m.X, 0f, m.Z));
        float height = sent ? stateRandom.RangeFloat(1f, 1.2f) : stateRandom.RangeFloat(1.2f, 1.4f);
        // Ends 0.4 from the point, on the near side when it is ahead and past it when behind.
        // Flying from the origin to a point at X = 2 ahead gives X = 1.6.
        var target = new Vector3(m.X + 0.4f * s * a.X, height, m.Z + 0.4f * s * a.Z);
        Tweens.Sequence()
            .Append(Tweens.Jump(Self, target, 0.5f, 1, duration).SetDelay(delay).SetEase(Ease.InSine))
            .InsertCallback(MathF.Max(0f, delay - 0.2f), () => cock.Animator?.SetTrigger(FightNames.JumpTrigger))
            .InsertCallback(delay + duration, () => Switch(CockStateId.FightAttak));
        Tweens.MoveBy(Self, Self.Forward * 0.2f, 0.5f, local: true).SetDelay(delay + duration).SetEase(Ease.Linear);
        // The jump ends in the air at this height, so the same amount is taken off again over 1 s
        // while the blows fall.
        Tweens.MoveBy(Self, new Vector3(0f, -height, 0f), 1f, local: true).SetDelay(delay + duration).SetEase(Ease.InSine);
    }

    public override void OnUpdate()
    {
    }
}

/// <summary>The exchange of the head round's hits: each fighter strikes its own hits, 0.1 s apart.</summary>
public sealed class FightAttackState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightAttak, seed)
{
    /// <summary>Seconds until this fighter's next strike.</summary>
    public float timer;

    public override void Enter(CockMachineStateBase? from, object?[] ags)
    {
        timer = stateRandom.RangeFloat(0f, 0.2f);
        cock.Animator?.SetTrigger(FightNames.AttackTrigger);
    }

    /// <summary>Waits 0.2 s; nothing starts it.</summary>
    public static System.Collections.IEnumerator Pause()
    {
        yield return new WaitForSeconds(0.2f);
    }

    /// <summary>
    /// Only the fighter named by the first remaining hit counts down and strikes, so blows fall in
    /// list order even though both fighters run this step.
    /// </summary>
    public override void OnUpdate()
    {
        if (Scene is not { } scene || scene.attackRounds.Count == 0) return;
        var round = scene.attackRounds[0];
        if (round.attackList.Count == 0 || round.attackList[0].attackId != cock.CockId) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        var hit = round.attackList[0];
        var position = Self.Position;
        scene.PlaySound(stateRandom.Value < 0.5f ? FightNames.HitClip1 : FightNames.HitClip2, position, 0f, false);
        scene.PlaySound(FightNames.HitClipHeavy, position, 0f, false);
        ShakeCamera(new Vector3(0f, -0.02f, 0f));
        var enemy = Enemy;
        // The setter updates the bar and injured flag, and below 1 calls the scene's GameOver, all
        // before the hit leaves the list.
        enemy.Hp -= hit.damage;
        round.attackList.Remove(hit);
        string effect;
        // The exchange ends with a knockout or the last hit, but FinishRound is called only when
        // the list is empty.
        if (enemy.Hp < 1 || round.attackList.Count == 0)
        {
            if (round.attackList.Count == 0) scene.FinishRound();
            Switch(CockStateId.FightLand);
            // A struck fighter with hit points left lands on its feet in about 40% of cases; a
            // beaten one always falls.
            bool lands = stateRandom.Value <= 0.4f && enemy.Hp > 0;
            enemy.StateMachine.SwitchState(lands ? CockStateId.FightLand : CockStateId.FightHitFall);
            effect = FightNames.RoundEndHitEffect;
        }
        else
        {
            effect = FightNames.HitEffect;
        }
        if (enemy.model is { IsAlive: true } model) PlaceEffect(effect, model.Position, model.LocalRotation, 1.6f);
        timer = 0.1f;
    }
}

/// <summary>Knocked back a step or two, then dead or roaming again.</summary>
public sealed class FightHitFallState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightHitFall, seed)
{
    /// <summary>Radius a fall never leaves.</summary>
    public const float FallRadius = 5.8f;

    public Vector3 target;

    public override void Enter(CockMachineStateBase? from, object?[] ags)
    {
        var p = Self.LocalPosition;
        int a = stateRandom.RangeInt(-45, 45);
        var dir = TurnedAboutUp(Self.Forward, a);
        // k is negative, so the fall goes backwards: from the origin facing (0, 0, 1), with no
        // turn and k = -2, the target is (0, 0, -2).
        int k = stateRandom.RangeInt(-1, -3);
        target = new Vector3(p.X + k * dir.X, 0f, p.Z + k * dir.Z);
        if (target.Length() > FallRadius) target = Vector3.Normalize(target) * FallRadius;
        // Ends the leap's remaining drift and descent, which would otherwise pull against the
        // fall.
        KillTweens();
        if (cock.model is { } model) Tweens.Rotate(model, Vector3.Zero, 0.4f, local: true);
        Tweens.Sequence()
            .AppendInterval(0.1f)
            .Append(Tweens.Jump(Self, target, 0.7f, 1, 0.2f, local: true).SetEase(Ease.InQuad)
                .OnStart(() => cock.Animator?.SetTrigger(FightNames.HitFallTrigger))
                .OnComplete(() =>
                {
                    PlaceEffect(FightNames.FallEffect, Self.Position, Quaternion.Identity, 1.75f);
                    Scene?.PlaySound(FightNames.FallClip, Self.Position, 0f, false);
                    if (Scene?.CameraRoot is { IsAlive: true } root)
                        Tweens.Shake(root, 0.1f, new Vector3(0f, -0.1f, 0f), 10, 90f, false, true).SetDelay(0.15f);
                }))
            .AppendInterval(1.2f)
            .AppendCallback(() =>
            {
                // Reached about 1.5 s after entry: 0.1 waiting, 0.2 falling, 1.2 lying. Hit points
                // are read now, not on entry.
                if (IsCurrent) Switch(cock.Hp < 1 ? CockStateId.Death : CockStateId.Seek);
            });
    }

    public override void Exit(CockMachineStateBase? to, object?[] ags) => KillTweens();

    public override void OnUpdate()
    {
    }
}

/// <summary>Landing after an exchange, a short hop sideways that stays in the ring.</summary>
public sealed class FightLandState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightLand, seed)
{
    public const float RingRadius = 5.5f;

    public Vector3 target;

    public override void Enter(CockMachineStateBase? from, object?[] ags)
    {
        float b = stateRandom.RangeFloat(-0.7f, 0.7f);
        // Pushes the length away from zero, to between 0.7 and 1.4 either way: -0.3 becomes -1.
        // The turn below takes the same sign, so facing (0, 0, 1) both signs lead towards positive
        // X, one forwards and one backwards.
        b += MathF.Sign(b) * 0.7f;
        float a = MathF.Sign(b) * stateRandom.RangeInt(20, 40);
        var dir = TurnedAboutUp(Self.Forward, a);
        var p = Self.LocalPosition;
        var q = p + b * dir;
        if (q.Length() > RingRadius)
        {
            // Mirrors the target about the fighter, reversing the hop: from X = 5, a target at 6
            // becomes 4.
            q.X = 2f * p.X - q.X;
            q.Z = 2f * p.Z - q.Z;
        }
        target = new Vector3(q.X, 0f, q.Z);
        KillTweens();
        if (cock.model is { } model) Tweens.Rotate(model, Vector3.Zero, 0.4f, local: true);
        Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(Tweens.Jump(Self, target, 0.5f, 1, 0.4f, local: true).OnStart(() => cock.Animator?.SetTrigger(FightNames.LandTrigger)))
            .AppendInterval(1f)
            .AppendCallback(() => Switch(Enemy.Hp > 0 ? CockStateId.Seek : CockStateId.Idle));
    }

    public override void Exit(CockMachineStateBase? to, object?[] ags) => KillTweens();

    public override void OnUpdate()
    {
    }
}

public sealed class DeathState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.Death, seed)
{
    /// <summary>
    /// No state here leads out of death; only a cleared machine or a switch from elsewhere ends it.
    /// </summary>
    public override void Enter(CockMachineStateBase? from, object?[] ags) => cock.Animator?.SetTrigger(FightNames.DeathTrigger);

    public override void OnUpdate()
    {
    }
}

/// <summary>Registered and seeded with the others; no transition enters it.</summary>
public sealed class FightAgainstState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightAgainst, seed)
{
    public override void OnUpdate()
    {
    }
}

/// <summary>Registered and seeded with the others; no transition enters it.</summary>
public sealed class FightHitState(CockControl cock, int seed) : CockStateBase(cock, CockStateId.FightHit, seed)
{
    public override void OnUpdate()
    {
    }
}
