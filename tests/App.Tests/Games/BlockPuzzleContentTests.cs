/*
 * Guards the block puzzle's generated content pack and its use by the app. One test generates the
 * pack twice into temporary folders and compares the files byte for byte with each other and with
 * the committed pack, so a change to the generator needs the pack regenerated. The other runs the
 * app and checks that the game opens and its bundle is on disk.
 */
namespace App.Tests;

public class BlockPuzzleContentTests
{
    private static string CommittedPack() => Path.Combine(global::Tests.Shared.SourceTree.Content, "Games", "BlockPuzzle");

    /// <summary>
    /// Keys are relative paths with forward slashes in ordinal order, so packs from different
    /// folders or systems can be compared key by key.
    /// </summary>
    private static SortedDictionary<string, byte[]> Read(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    private static void AssertSame(SortedDictionary<string, byte[]> expected, SortedDictionary<string, byte[]> actual, string what)
    {
        // The names are compared first, so the lookup below cannot miss a key. The message lists
        // the names found on one side only.
        Assert.True(expected.Keys.SequenceEqual(actual.Keys), $"{what}: the file lists differ: "
            + string.Join(", ", expected.Keys.Except(actual.Keys).Concat(actual.Keys.Except(expected.Keys))));
        foreach (var (name, bytes) in expected)
            Assert.True(bytes.AsSpan().SequenceEqual(actual[name]), $"{what}: {name} differs");
    }

    [Fact]
    public void TheGeneratorWritesTheSameBytesEveryRunAndTheCommittedPackIsItsOutput()
    {
        var a = Directory.CreateTempSubdirectory("qorpoker-pack-a-");
        var b = Directory.CreateTempSubdirectory("qorpoker-pack-b-");
        try
        {
            // A file the pack does not have is cleared from the pack's own folders.
            Directory.CreateDirectory(Path.Combine(a.FullName, "levels"));
            File.WriteAllText(Path.Combine(a.FullName, "levels", "Level_999.json"), "{}");
            BlockPuzzleContent.Generate(a.FullName);
            // The first call leaves the seed out and this one passes it, so equal output also
            // shows that the default seed is used.
            BlockPuzzleContent.Generate(b.FullName, BlockPuzzleContent.DefaultSeed);
            var first = Read(a.FullName);
            AssertSame(first, Read(b.FullName), "two runs");
            AssertSame(first, Read(CommittedPack()), "the committed pack (regenerate it with --generate-blockpuzzle-content src/App/content/Games/BlockPuzzle)");
            Assert.DoesNotContain("levels/Level_999.json", first.Keys);
            // Another seed has to change a level, or the equal runs above would prove little.
            Assert.NotEqual(first["levels/Level_5.json"], BlockPuzzleContent.Files(1)["levels/Level_5.json"]);
        }
        finally
        {
            a.Delete(true);
            b.Delete(true);
        }
    }

    [Fact]
    public async Task TheGameOpensAtStartWithItsLevelBundleDownloaded()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-blockpuzzle-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "300", "--debug", "--lobby-game", "blockpuzzle");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("Block puzzle: opened, level 0.", output);
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);
            Assert.True(File.Exists(Path.Combine(home.FullName, "QorPoker", "persistent", "bundles", "blockpuzzle")), output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
