using System.Runtime.InteropServices;
using Engine;

namespace Client.Games.Physics.Pinko;

/// <summary>One shot of the pinko board and its outcome: eight 32-bit fields in this order, 32 bytes (no ball number).</summary>
[Serializable]
[StructLayout(LayoutKind.Sequential)]
public struct ShotTestDataS
{
    public float durationTime;
    public int shotMachineId;
    public int shotForce;
    public PinkoForceDirection efForceDir;
    public int efForceStrength;
    public int contactTimes;
    public int resultType;
    public int dataId;
}

/// <summary>The pinko shot tool's bookkeeping that the board's landings report to, when one is registered.</summary>
public interface IPinkoShotBookkeeper
{
    bool IsInDataCheck { get; }

    void RecordStatistics(bool matched);

    void RecordMismatch(ShotTestDataS record);

    void ReleaseReplayBall(QorPinkoBallItem ball);

    void RecordResult(ShotTestDataS record);

    /// <summary>A replay of a check landed with its record's outcome.</summary>
    void NoteReplayFinished() { }
}

/// <summary>The pinko shot tool registered in the running engine, if any.</summary>
public static class PinkoShotBookkeeping
{
    private static readonly ContextLocal<IPinkoShotBookkeeper?> current = new();

    public static IPinkoShotBookkeeper? Current
    {
        get => current.Value is EngineObject { IsAlive: false } ? null : current.Value;
        set => current.Value = value;
    }
}
