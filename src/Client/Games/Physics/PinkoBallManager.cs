using Client.Shell;
using Engine;
using static Client.Shell.MarlowDelegates;

namespace Client.Games.Physics;

/// <summary>A ball-drop board. It reports each ball that has come to rest.</summary>
public sealed class PinkoBallManager : Behaviour
{
    private static readonly ContextLocal<ObjectDelegate?> ballDownOver = new();

    /// <summary>(id, payload): a ball has come to rest.</summary>
    public static ObjectDelegate? onBallDownOver
    {
        get => ballDownOver.Value;
        set => ballDownOver.Value = value;
    }
}
