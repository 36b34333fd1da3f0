/*
 * Appends labelled call stacks, one per line, to a file while On is set.
 */
namespace Qor_EngineUtilities;

public static class AllocProbe
{
    public static bool On { get; set; }

    public static void Note(string what)
    {
        // Tested first, so no stack is captured when off.
        if (On)
            File.AppendAllText("/tmp/perf-alloc.txt", what + " " + new System.Diagnostics.StackTrace(1, false).ToString().Replace("\n", " |", StringComparison.Ordinal) + "\n");
    }
}
