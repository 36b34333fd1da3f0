/*
 * Exposes the log file store and the advertising log to scripts, by registering their static
 * members under names the scripts use. Calls and property accesses go straight to those classes,
 * which hold the state; nothing is kept here. Script numbers arrive as doubles, so byte offsets
 * are narrowed to integers on the way.
 */
using Scripting.Binding;

namespace Client.Tracking;

/// <summary>The scripts' log files and the ad-event local log as the scripts reach them.</summary>
public static class LogBindings
{
    /// <summary>
    /// Adds to the given bindings and returns the same object. Most script names come from nameof,
    /// so renaming a bound C# member also changes what scripts must call.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        // LogDirectory has only a setter, so its script getter yields null. The shorter upload
        // forms need lambdas because a method group does not fill in the optional field name.
        // Offsets 0.9 and 10.9 become 0 and 10, sending ten bytes, as the end is exclusive.
        bindings.Class<LogFileStore>(nameof(LogFileStore))
            .Method("New", () => new LogFileStore())
            .StaticProperty<string?>(nameof(LogFileStore.LogDirectory), () => null, dir => LogFileStore.LogDirectory = dir!)
            .Method<string>(nameof(LogFileStore.FileDelete), LogFileStore.FileDelete)
            .Method<string, bool>(nameof(LogFileStore.FileExists), LogFileStore.FileExists)
            .Method<string>(nameof(LogFileStore.DirectoryCreate), LogFileStore.DirectoryCreate)
            .Method<string, bool>(nameof(LogFileStore.DirectoryExist), LogFileStore.DirectoryExist)
            .Method<string, string>(nameof(LogFileStore.Write), LogFileStore.Write)
            .Method<string, int>(nameof(LogFileStore.GetFileLength), LogFileStore.GetFileLength)
            .Method<string, string, string, bool>(nameof(LogFileStore.SendFileToServer),
                (id, url, path) => LogFileStore.SendFileToServer(id, url, path))
            .Method<string, string, string, string, bool>(nameof(LogFileStore.SendFileToServer), LogFileStore.SendFileToServer)
            .Method<string, string, string, double, double, bool>(nameof(LogFileStore.SendFileSegmentToServer),
                (id, url, path, start, end) => LogFileStore.SendFileSegmentToServer(id, url, path, ToInt(start), ToInt(end)))
            .Method<string, string, string, double, double, string, bool>(nameof(LogFileStore.SendFileSegmentToServer),
                (id, url, path, start, end, field) => LogFileStore.SendFileSegmentToServer(id, url, path, ToInt(start), ToInt(end), field));
        // The lambdas read the current engine's state at each access, not once at registration.
        // Setting isEnable from a script replaces the result of the folder probe.
        bindings.Class<QorADLocalLog>(nameof(QorADLocalLog))
            .StaticProperty(nameof(QorADLocalLog.Instance), () => QorADLocalLog.Instance, log => QorADLocalLog.Instance = log)
            .StaticProperty(nameof(QorADLocalLog.isEnable), () => QorADLocalLog.isEnable, on => QorADLocalLog.isEnable = on)
            .StaticProperty(nameof(QorADLocalLog.logUrl), () => QorADLocalLog.logUrl, url => QorADLocalLog.logUrl = url)
            .Method<string, int>(nameof(QorADLocalLog.GetFileLength), QorADLocalLog.GetFileLength)
            .Method<string>(nameof(QorADLocalLog.AddLog), QorADLocalLog.AddLog);
        return bindings;
    }

    /// <summary>A script number truncated towards zero to a 32-bit integer (out-of-range values saturate).</summary>
    private static int ToInt(double value) => double.IsNaN(value) ? 0 : (int)Math.Truncate(value);
}
