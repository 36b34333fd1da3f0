namespace Engine;

/// <summary>The timing of one frame: the main thread's CPU time from the frame's start to its end, in ms.</summary>
public readonly record struct FrameTiming(double CpuFrameTime)
{
    /// <summary>The timing of the last completed frame of the current engine; zero before the first.</summary>
    public static FrameTiming Latest => EngineContext.Current.LatestFrameTiming;
}
