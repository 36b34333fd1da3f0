using System.Runtime.CompilerServices;

namespace Physics.Tests.Optional;

/// <summary>
/// Committed traces of the optional physics modules, kept in the <c>Golden</c> folder beside this file.
/// Rewriting them is a deliberate act: run the tests once with <c>QOR_WRITE_GOLDEN=1</c> after a reviewed
/// change and commit the files it writes.
/// </summary>
public static class GoldenFiles
{
    /// <summary>The environment variable that makes <see cref="AssertMatches"/> write the trace instead of comparing.</summary>
    public const string RegenerateVariable = "QOR_WRITE_GOLDEN";

    /// <summary>The path of the golden file <paramref name="name"/> (without extension).</summary>
    public static string PathOf(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ArgumentException($"A golden file name is a plain word, not \"{name}\".", nameof(name));
        return Path.Combine(Folder(), name + ".txt");
    }

    /// <summary>Whether this run rewrites the golden files.</summary>
    public static bool Regenerating => Environment.GetEnvironmentVariable(RegenerateVariable) == "1";

    /// <summary>
    /// Asserts that <paramref name="actual"/> equals the committed trace <paramref name="name"/>, or writes it
    /// when the run regenerates. A difference names the first line that differs.
    /// </summary>
    public static void AssertMatches(string name, string actual)
    {
        string path = PathOf(name);
        if (Regenerating)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, actual);
            return;
        }
        if (!File.Exists(path))
            Assert.Fail($"The golden file {path} is missing; run the tests once with {RegenerateVariable}=1 to write it.");
        string expected = File.ReadAllText(path);
        string? difference = FirstDifference(expected, actual);
        if (difference is not null)
            Assert.Fail($"The trace differs from {path}: {difference}");
    }

    /// <summary>
    /// Runs <paramref name="trace"/> on <paramref name="copies"/> threads at once and asserts that every
    /// result equals the committed trace <paramref name="name"/>: the stepping shares no state between spaces.
    /// </summary>
    public static async Task AssertMatchesInParallelAsync(string name, Func<string> trace, int copies = 4)
    {
        var runs = new Task<string>[copies];
        using var start = new Barrier(copies);
        for (int i = 0; i < copies; i++)
        {
            runs[i] = Task.Factory.StartNew(() =>
            {
                start.SignalAndWait(TimeSpan.FromMinutes(1));
                return trace();
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        string[] results = await Task.WhenAll(runs).WaitAsync(TimeSpan.FromMinutes(3));
        AssertMatches(name, results[0]);
        for (int i = 1; i < copies; i++)
        {
            string? difference = FirstDifference(results[0], results[i]);
            Assert.True(difference is null, $"Run {i} differs from run 0: {difference}");
        }
    }

    /// <summary>The first line where the two texts differ, with both versions, or null when they are equal.</summary>
    public static string? FirstDifference(string expected, string actual)
    {
        if (expected == actual)
            return null;
        string[] a = expected.Split('\n');
        string[] b = actual.Split('\n');
        int count = System.Math.Min(a.Length, b.Length);
        for (int i = 0; i < count; i++)
        {
            if (a[i] != b[i])
                return $"line {i + 1}: expected \"{a[i]}\", got \"{b[i]}\"";
        }
        return a.Length < b.Length
            ? $"line {count + 1}: expected the end, got \"{b[count]}\""
            : $"line {count + 1}: expected \"{a[count]}\", got the end";
    }

    private static string Folder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "Golden");
}
