using System.Diagnostics;

namespace Scripting.Tests;

/// <summary>
/// Runs one case of the crash helper in a child process, so that a faulty script that ends the process
/// shows as a failed case instead of taking the test run down. The helper prints one line per reported
/// error ("error: "), raised exception ("raised: ") and result ("result: "), with line ends and zeros
/// written as \n and \0, and "answer: 42" once the state has answered a call after the case.
/// </summary>
internal sealed record CrashHelperRun(int ExitCode, IReadOnlyList<string> Lines, string StandardError)
{
    private static readonly TimeSpan timeout = TimeSpan.FromMinutes(2);

    public static Task<CrashHelperRun> StartAsync(string? workingDirectory, params string[] args) =>
        StartAsync(workingDirectory, new Dictionary<string, string>(), args);

    /// <summary>Runs a case with the given environment variables set for the child.</summary>
    public static async Task<CrashHelperRun> StartAsync(string? workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Scripting.CrashHelper.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(helper);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        using var deadline = new CancellationTokenSource(timeout);
        var output = child.StandardOutput.ReadToEndAsync(deadline.Token);
        var errors = child.StandardError.ReadToEndAsync(deadline.Token);
        try
        {
            await child.WaitForExitAsync(deadline.Token);
            return new CrashHelperRun(child.ExitCode, (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries), await errors);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"the crash helper did not finish '{string.Join(' ', args)}' within {timeout}");
        }
    }

    public IEnumerable<string> Errors => Values("error: ");

    public string? Result => Values("result: ").SingleOrDefault();

    public string? Raised => Values("raised: ").SingleOrDefault();

    /// <summary>The process ended normally and the state answered a call after the case.</summary>
    public void AssertAnswered()
    {
        Assert.True(ExitCode == 0, $"the crash helper ended with exit code {ExitCode}:\n{StandardError}");
        Assert.Contains("answer: 42", Lines);
    }

    private IEnumerable<string> Values(string prefix) =>
        Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]);
}
