/*
 * Checks how JSON content files become data assets, above all how a path inside one file turns
 * into a reference to another asset. Content sets up a temporary content root with a host and a
 * log capture. A test writes its files there and then loads them with Resources by paths that have
 * no extension. The nested asset types give the loader members to fill: single, array, list,
 * abstract and self-referencing ones. Errors are judged by the captured log, as a failed reference
 * does not throw.
 */
using System.Text.Json.Serialization;

namespace Engine.Tests;

public class AssetReferenceTests
{
    public sealed class Picture : DataAsset
    {
        public string? sprite;
    }

    /// <summary>
    /// The "class" member of the JSON picks the concrete type. Kind is abstract, so a file without
    /// that member cannot be built.
    /// </summary>
    [JsonPolymorphic(TypeDiscriminatorPropertyName = "class")]
    [JsonDerivedType(typeof(Round), nameof(Round))]
    [JsonDerivedType(typeof(Square), nameof(Square))]
    public abstract class Kind : DataAsset
    {
        public Picture? picture;
    }

    public sealed class Round : Kind;

    public sealed class Square : Kind
    {
        public int side;
    }

    public sealed class Board : DataAsset
    {
        public Kind? kind;
        public Picture?[] pictures = [];
        public List<Kind?> kinds = [];
        public TextAsset? notes;
        /// <summary>
        /// Same type as other references, but the test writes an object here and not a path. Both
        /// forms must be read.
        /// </summary>
        public Picture? inline;
        public int loads;

        /// <summary>
        /// Counts the OnEnable calls, so that a board enabled twice during one load would show.
        /// </summary>
        protected override void OnEnable() => loads++;
    }

    private sealed class Content : IDisposable
    {
        private readonly TempFolder folder = new();
        public readonly HeadlessHost Host;
        public readonly LogCapture Log;

        public Content()
        {
            // The host's content root is the temporary folder, so the folder must exist before the
            // host is made.
            Host = new HeadlessHost(new EngineOptions { ContentRoot = folder.Path });
            Log = new LogCapture();
        }

        public void Write(string relative, string text)
        {
            var path = Path.Combine(folder.Path, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Dispose()
        {
            // Taken down in reverse order of creation, with the folder last because the host reads
            // from it.
            Log.Dispose();
            Host.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void PathsAreReadIntoTheReferencedAssetsOfTheMembersTypes()
    {
        using var c = new Content();
        c.Write("pics/star.json", """{ "sprite": "star" }""");
        // "class" deliberately stands last here: the type has to be found wherever the member is
        // placed.
        c.Write("kinds/big.json", """{ "side": 3, "picture": "pics/star", "class": "Square" }""");
        c.Write("kinds/dot.json", """{ "class": "Round" }""");
        c.Write("notes/a.txt", "hello");
        c.Write("boards/b1.json", """
            { "kind": "kinds/big", "pictures": ["pics/star", null], "kinds": ["kinds/dot", "kinds/big"],
              "notes": "notes/a", "inline": { "sprite": "here" } }
            """);

        var board = Resources.Load<Board>("boards/b1")!;

        var big = Assert.IsType<Square>(board.kind);
        Assert.Equal(3, big.side);
        // A reference and a direct load must give the same instance, not two equal copies. The
        // same holds for "kinds/big", which the board names twice.
        Assert.Same(Resources.Load<Picture>("pics/star"), big.picture);
        Assert.Equal("star", big.picture!.sprite);
        // A null in the file stays as an empty slot, so the positions of the other elements do not
        // shift.
        Assert.Equal([big.picture, null], board.pictures);
        Assert.IsType<Round>(board.kinds[0]);
        Assert.Same(big, board.kinds[1]);
        Assert.Equal("hello", board.notes!.Text);
        Assert.Equal("here", board.inline!.sprite);
        Assert.Equal(1, board.loads);
        Assert.Empty(c.Log.Of(LogType.Error));
    }

    [Fact]
    public void AMissingReferenceIsLoggedAndLeftNoneAndAnAbstractTypeWithoutItsClassDoesNotLoad()
    {
        using var c = new Content();
        c.Write("boards/b2.json", """{ "kind": "kinds/none", "pictures": ["pics/none"] }""");
        c.Write("kinds/bare.json", """{ }""");

        var board = Resources.Load<Board>("boards/b2")!;
        Assert.Null(board.kind);
        // A reference that fails keeps its slot as null, and the board itself still loads. Two
        // failed references, the kind and the picture, make the two errors counted next.
        Assert.Equal([null], board.pictures);
        Assert.Equal(2, c.Log.Of(LogType.Error).Count(m => m.Contains("does not load", StringComparison.Ordinal)));

        Assert.Null(Resources.Load<Kind>("kinds/bare"));
        Assert.Single(c.Log.Of(LogType.Error), m => m.Contains("kinds/bare", StringComparison.Ordinal));
    }

    [Fact]
    public void ReferencesThatLoopAreRefusedWithAnError()
    {
        using var c = new Content();
        // An asset that names itself would be read without end: the depth limit cuts the chain with an error.
        c.Write("deep/d.json", """{ "next": "deep/d" }""");

        var deep = Resources.Load<Chain>("deep/d");
        int length = 0;
        // Counting ends only if the chain reaches a null link. A chain closed into a ring would
        // run forever here.
        for (var link = deep; link is not null; link = link.next) length++;
        // The range leaves the exact depth limit open and asks only that at least one reference
        // was followed and that the chain stays short.
        Assert.InRange(length, 2, 40);
        Assert.Contains(c.Log.Of(LogType.Error), m => m.Contains("deeper", StringComparison.Ordinal));
    }

    public sealed class Chain : DataAsset
    {
        public Chain? next;
    }

    [Fact]
    public void AFolderLoadsInTheOrdinalOrderOfItsNamesSkippingOtherKinds()
    {
        using var c = new Content();
        // Ordinal order compares character codes: "Item_10" precedes "Item_2" because '1' is less
        // than '2', and "item_3" comes last because capitals precede small letters.
        foreach (var name in new[] { "Item_10", "Item_2", "Item_01", "item_3" })
            c.Write($"items/{name}.json", $$"""{ "sprite": "{{name}}" }""");
        c.Write("items/readme.txt", "not a picture");

        var items = Resources.LoadAll<Picture>("items");

        Assert.Equal(["Item_01", "Item_10", "Item_2", "item_3"], items.Select(i => i.Name));
        Assert.Empty(Resources.LoadAll<Picture>("nothing"));
        Assert.Empty(Resources.LoadAll<Picture>("../items"));
        // The three LoadAll calls give one error between them, so at least one of the two empty
        // results passes without a log entry.
        Assert.Single(c.Log.Of(LogType.Error));
    }
}
