using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built app as a child process and collects what it printed.</summary>
internal static class AppProcess
{
    private const string DropPrivileges = "setpriv";

    /// <summary>How many app processes the tests run at once.</summary>
    public const int MaxRunning = 2;

    /// <summary>
    /// The slots of the app processes of every test: an app run starts only in a free slot, so that a test run
    /// beside other test projects on a loaded machine does not start more apps than the machine runs within the
    /// per-run time-out. The time-out counts from the start of the run, not from the wait for a slot.
    /// </summary>
    private static readonly SemaphoreSlim running = new(MaxRunning, MaxRunning);

    /// <summary>Runs <paramref name="run"/> in a free slot.</summary>
    public static async Task<T> InSlot<T>(Func<Task<T>> run)
    {
        await running.WaitAsync();
        try
        {
            return await run();
        }
        finally
        {
            running.Release();
        }
    }

    /// <summary>Runs <paramref name="run"/> in a free slot, blocking the caller while it waits.</summary>
    public static T InSlot<T>(Func<T> run)
    {
        running.Wait();
        try
        {
            return run();
        }
        finally
        {
            running.Release();
        }
    }

    /// <summary>
    /// Runs the app with <paramref name="args"/>; <paramref name="environment"/> sets variables (a null value
    /// removes one). With <paramref name="unprivileged"/> a process running as root runs the app without the
    /// capabilities that let root write where the folder's permissions do not allow it.
    /// </summary>
    public static Task<(int Code, string Output)> Run(IReadOnlyDictionary<string, string?> environment, string[] args, bool unprivileged = false) =>
        InSlot(() => RunNow(environment, args, unprivileged));

    private static async Task<(int Code, string Output)> RunNow(IReadOnlyDictionary<string, string?> environment, string[] args, bool unprivileged)
    {
        var start = new ProcessStartInfo(unprivileged && Environment.IsPrivilegedProcess ? DropPrivileges : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (start.FileName == DropPrivileges)
            foreach (var a in (string[])["--bounding-set=-dac_override,-dac_read_search,-fowner", "dotnet"])
                start.ArgumentList.Add(a);
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "QorPoker.dll"), .. args])
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>A headless run of the client with its data under <paramref name="dataHome"/>.</summary>
    public static Task<(int Code, string Output)> RunHeadless(string dataHome, params string[] args) =>
        Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome }, ["--headless", .. args]);
}
