using System.Runtime.Intrinsics.X86;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

/// <summary>
/// The seeded million-pair check of the divide (and the multiply) against their stepwise forms. It runs inside the
/// test process and, through this assembly's entry point, in a child process with hardware intrinsics switched off,
/// where the runtime's 128-bit divide and the multiply take their software paths.
/// </summary>
internal static class Fix64DivideCheck
{
    public const int Pairs = 1_000_000;

    /// <summary>The argument that makes the test assembly's entry point run the check.</summary>
    public const string Argument = "--fix64-divide-check";

    /// <summary>The first pair whose quotient or product differs, or null when all agree.</summary>
    public static string? FirstMismatch()
    {
        var random = new Random(20261231);
        for (int i = 0; i < Pairs; i++)
        {
            long a = Fix64FuzzTests.NextRaw(random), b = Fix64FuzzTests.NextRaw(random);
            if ((Fix64.FromRaw(a) / Fix64.FromRaw(b)).RawValue != Fix64Reference.Divide(a, b))
                return $"{a} / {b}";
            if ((Fix64.FromRaw(a) * Fix64.FromRaw(b)).RawValue != Fix64Reference.Multiply(a, b))
                return $"{a} * {b}";
        }
        return null;
    }
}

/// <summary>
/// The test assembly's entry point: the test host does not call it; a child process runs the divide check, or
/// writes the board trace or the ball-drop hashes (alone or after the other boards), to the file named by its second argument.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is [NarrowPhaseSystems.BoardTraceTests.Argument, string tracePath])
        {
            File.WriteAllText(tracePath, NarrowPhaseSystems.BoardTraceTests.Trace());
            return 0;
        }
        if (args is [Dynamics.BallDropTraceTests.Argument, string hashPath])
        {
            File.WriteAllText(hashPath, Dynamics.BallDropTraceTests.FreshHashes());
            return 0;
        }
        if (args is [Dynamics.BallDropTraceTests.AfterOtherBoardsArgument, string afterPath])
        {
            File.WriteAllText(afterPath, Dynamics.BallDropTraceTests.HashesAfterOtherBoards());
            return 0;
        }
        if (args is not [Fix64DivideCheck.Argument, string reportPath])
            return 2;
        string? mismatch = Fix64DivideCheck.FirstMismatch();
        File.WriteAllText(reportPath, $"intrinsics: {X86Base.X64.IsSupported}\n{mismatch ?? "all equal"}\n");
        return mismatch is null ? 0 : 1;
    }
}
