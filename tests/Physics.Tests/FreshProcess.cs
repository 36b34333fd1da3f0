using System.Diagnostics;
using System.Reflection;

namespace Physics.Tests;

/// <summary>Runs this test assembly again in a process of its own, where no other test has filled the pools or tables first.</summary>
internal static class FreshProcess
{
    /// <summary>
    /// Starts the assembly with <paramref name="argument"/> and the path of a report file, with the runtime
    /// setting <paramref name="setting"/> (NAME=VALUE) when one is given, and gives what the child wrote there.
    /// </summary>
    public static async Task<string> ReportAsync(Assembly assembly, string argument, string? setting = null)
    {
        string report = Path.Combine(Path.GetTempPath(), $"fresh-{argument.TrimStart('-')}-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", assembly.Location, argument, report })
            start.ArgumentList.Add(arg);
        if (setting is not null)
        {
            string[] parts = setting.Split('=', 2);
            start.Environment[parts[0]] = parts[1];
        }
        try
        {
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await child.WaitForExitAsync(limit.Token);
            string said = await output + await errors;
            Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {said}");
            return await File.ReadAllTextAsync(report);
        }
        finally
        {
            File.Delete(report);
        }
    }
}
