/*
 * Records a constant-angular-speed curve as raw text and compares it with stored values. Trace
 * writes the sample table first and then the inner time and orientation at evenly spaced outer
 * times, some before the start and some past the end. The trace is built twice, so a run that does
 * not repeat itself is told apart from one that differs from the stored text.
 */
using Qor_EnginePhysics.Paths;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Paths;

/// <summary>A constant angular speed curve sampled at fixed times gives the committed values bit for bit.</summary>
public class SpeedCurveGoldenTests
{
    private const string Name = "paths-constant-angular-speed";

    private static string Trace()
    {
        // The two ends use different modes, so a mix-up of pre-wrap and post-wrap would alter the
        // trace.
        QuaternionSlerpCurve turn = new() { PreWrapMode = CurveWrapMode.Mirror, PostWrapMode = CurveWrapMode.Wrap };
        turn.ControlPoints.Add(0, Quaternion.GetIdentity());
        turn.ControlPoints.Add(1, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1.2m));
        turn.ControlPoints.Add(2.5m, Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 2));
        ConstantAngularSpeedCurve curve = new(1.5m, turn, 4);

        RawStateWriter writer = new();
        writer.Step(0);
        foreach (SpeedControlledCurveSample sample in curve.Samples)
        {
            writer.Value("wrapped", sample.Wrapped);
            writer.Value("inner", sample.SpeedControlled);
        }
        for (int i = 0; i <= 24; i++)
        {
            // Runs from -1 to 5 in quarters. The whole turn lasts about 1.7 seconds, so the times
            // reach before the start and wrap past the end more than once.
            Fix64 time = (Fix64)(i - 4) * (Fix64)0.25m;
            curve.Evaluate(time, out Quaternion value, out Fix64 innerTime);
            // Step 0 already holds the sample table, so the evaluations are numbered from 1.
            writer.Step(i + 1);
            writer.Value("t", innerTime);
            writer.Value("q", value);
        }
        return writer.ToString();
    }

    [Fact]
    public void SampledValuesEqualTheCommittedOnes()
    {
        string first = Trace();
        Assert.Null(GoldenFiles.FirstDifference(first, Trace()));
        GoldenFiles.AssertMatches(Name, first);
    }
}
