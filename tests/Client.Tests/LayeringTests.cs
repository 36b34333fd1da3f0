/*
 * Scans the source text of the client's folders and fails when a file names a namespace that its
 * folder must not use. Imports yields one line per offence, first from using directives and then
 * from qualified names in the code, and the theory asserts that this list is empty for each
 * folder. A scan that matched nothing would also give an empty list, so a second test points the
 * same helper at an import that exists.
 */
using System.Text.RegularExpressions;
using Tests.Shared;

namespace Client.Tests;

/// <summary>The imports of the client's folders point the way the house is built: the UI toolkit upward only through its seams.</summary>
public partial class LayeringTests
{
    /// <summary>
    /// For an alias such as using T = A.B, group 1 holds only T, so the alias target is left to the
    /// qualified-name pass in Imports.
    /// </summary>
    [GeneratedRegex(@"^using\s+(?:static\s+)?(?:global::)?([A-Za-z_][\w.]*)", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    /// <summary>Every file below a folder of the client that names a namespace it must not, with that namespace.</summary>
    private static IEnumerable<string> Imports(string folder, params string[] forbidden)
    {
        string root = Path.Combine(SourceTree.Sources, "Client", folder);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(file);
            foreach (Match using_ in UsingLine().Matches(text))
            {
                string name = using_.Groups[1].Value;
                // The added dot keeps the match on whole name parts: Client.UI forbids
                // Client.UI.Views but not a name such as Client.UIExtras.
                if (forbidden.Any(f => name == f || name.StartsWith(f + ".", StringComparison.Ordinal)))
                    yield return Path.GetRelativePath(SourceTree.Sources, file) + ": " + name;
            }
            // Catches use without an import, at most once per namespace and file. The lookbehind
            // rejects a hit inside a longer name, as in Other.Client.UI.
            foreach (var f in forbidden)
                if (text.Contains(f + ".", StringComparison.Ordinal) && !text.Contains("using " + f, StringComparison.Ordinal)
                    && Regex.IsMatch(text, @"(?<![\w.])" + Regex.Escape(f) + @"\.[A-Z]"))
                    yield return Path.GetRelativePath(SourceTree.Sources, file) + ": " + f + " (qualified)";
        }
    }

    [Theory]
    [InlineData("UI", new[] { "Client.Games", "Gridmoor", "Game.SB" })]
    [InlineData("UI/Core", new[] { "Client.UI.Controls", "Client.UI.Views", "Client.Platform", "Client.Shell" })]
    [InlineData("UI/Controls", new[] { "Client.UI.Views", "Client.Platform" })]
    [InlineData("Common", new[] { "Client.Shell", "Client.UI", "Client.Games", "Client.Platform" })]
    [InlineData("Skeletal", new[] { "Client.Platform", "Client.UI", "Client.Games", "Client.Shell" })]
    public void AFolderImportsNothingAboveIt(string folder, string[] forbidden) =>
        Assert.Empty(Imports(folder, forbidden));

    [Fact]
    public void TheScanFindsAnImportThatIsThere() =>
        Assert.Contains(Imports("UI/Views", "Client.Skeletal"), line => line.EndsWith("SkeletalWidgets.cs: Client.Skeletal", StringComparison.Ordinal));
}
