#pragma warning disable RS0030 // the helper process's entry point: it reports progress to its parent process on standard output.
using Collect.KillHelper;
using Engine;
using Pym;

// Writes numbered versions of three files through the storage service, one round of three writes at a time,
// and prints "ack <file> <version>" after each success callback, so that a parent process can kill it at any
// moment and check that every file still holds a complete version at least as new as the last acknowledged.
// Arguments: data folder, first version number.
if (args.Length != 2 || !long.TryParse(args[1], out long first))
{
    Console.Error.WriteLine("usage: Collect.KillHelper <data folder> <first version>");
    return 2;
}

using var host = new HeadlessHost(new EngineOptions { DataRoot = args[0] });
Debug.Logger.WriteToConsole = false;
var output = Console.Out;
PymLocalStorage.WarmupPaths();
for (long version = first; ; version++)
{
    int waiting = VersionedFile.FileCount;
    for (int index = 0; index < VersionedFile.FileCount; index++)
    {
        int file = index;
        long written = version;
        PymLocalStorage.Write(VersionedFile.RelativePath(file), VersionedFile.Build(file, written), result =>
        {
            output.WriteLine(result.Success ? $"ack {file} {written}" : $"failed {file} {written} {result.Message}");
            output.Flush();
            waiting--;
        });
    }
    if (!host.RunUntil(() => waiting == 0, TimeSpan.FromSeconds(60)))
    {
        Console.Error.WriteLine("the writes did not finish");
        return 1;
    }
}
