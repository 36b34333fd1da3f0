using Client.Shell;
using Engine;
using static Client.Shell.MarlowDelegates;

namespace Client.Games.Physics;

/// <summary>The billiards game. It reports the first ball hit, the end of every shot's motion and each potted ball.</summary>
public sealed class QorBilliardManager : Behaviour
{
    private static readonly ContextLocal<ObjectDelegate?> firstColliderBall = new();
    private static readonly ContextLocal<ObjectDelegate?> ballMoveFinish = new();
    private static readonly ContextLocal<ObjectDelegate?> ballGoal = new();

    /// <summary>(id, payload): the cue ball hit its first ball.</summary>
    public static ObjectDelegate? onFirstColliderBall
    {
        get => firstColliderBall.Value;
        set => firstColliderBall.Value = value;
    }

    /// <summary>(id, payload): every ball has come to rest after a shot.</summary>
    public static ObjectDelegate? onBallMoveFinish
    {
        get => ballMoveFinish.Value;
        set => ballMoveFinish.Value = value;
    }

    /// <summary>(id, payload): a ball was potted.</summary>
    public static ObjectDelegate? onBallGoal
    {
        get => ballGoal.Value;
        set => ballGoal.Value = value;
    }
}
