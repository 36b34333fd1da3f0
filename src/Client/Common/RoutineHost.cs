using System.Collections;
using Engine;

namespace Client.Common;

/// <summary>
/// Runs the host's long-running routines. It survives scene changes, so routines started on it
/// outlive the scene that started them.
/// </summary>
public sealed class RoutineHost : SingletonComponent<RoutineHost>
{
    /// <summary>Starts the routine on the host (created on first use); the handle can be waited for.</summary>
    public static new Routine StartRoutine(IEnumerator routine) => ((Behaviour)Instance).StartRoutine(routine);

    /// <summary>Stops every routine running on the host.</summary>
    public static new void StopAllRoutines()
    {
        if (Exists)
            ((Behaviour)Instance).StopAllRoutines();
    }

    protected override void Initialize()
    {
    }
}
