/*
 * Loads game-object templates written as JSON, makes live copies of them, and checks both the
 * values that arrive and the messages given for faulty input. PanelTemplate fills the fields of
 * Panel with many kinds of value: numbers, enums, vectors, references, assets, lists, curves and
 * grids. Label is the component its references point at. The loading test goes through a file
 * under a temporary content folder and Resources.Load, while the refusal test hands its text
 * straight to Templates.Parse. Field and type names here are also spelled inside the JSON strings,
 * so renaming one means changing those strings too.
 */
using System.Numerics;

namespace Engine.Tests;

public class TemplateTests
{
    /// <summary>
    /// The template gives this by name. "Slow" is neither the first nor the zero value, so a field
    /// that was skipped would show up as Off.
    /// </summary>
    public enum Mode { Off, Fast, Slow }

    /// <summary>
    /// An interface cannot be looked up as a concrete component type: a field typed by it has to be
    /// filled by finding a component that implements it. Label does and Panel does not, which the
    /// "has no IMarked" case depends on.
    /// </summary>
    public interface IMarked
    {
        string Text { get; }
    }

    /// <summary>
    /// Being a struct, it is copied whenever it is boxed or passed on, so filled members reach
    /// Panel.Place only if the finished value is stored back. Otherwise Place.At would stay at
    /// zero.
    /// </summary>
    [Serializable]
    public struct Spot
    {
        public Vector2 At;
        public Label? Mark;
    }

    [Serializable]
    public sealed class Entry
    {
        public string Key = "";
        public float Weight;
    }

    public sealed class Panel : Behaviour
    {
        public int Depth;
        public Mode Mode;
        public Color Tint = Color.White;
        public Vector2 Size;
        /// <summary>
        /// Written in the template as three angles in degrees, not as the four parts of a
        /// quaternion.
        /// </summary>
        public Quaternion Turn = Quaternion.Identity;
        public Label? Title;
        public GameObject? Body;
        public TextAsset? Strings;
        public List<Entry> Entries = [];
        public int[] Steps = [];
        public Engine.Rendering.Shader? Look;
        public AnimationCurve Fade = AnimationCurve.Linear(0f, 0f, 1f, 0f);
        public IMarked? Marked;
        public Spot Place;
        /// <summary>
        /// A rectangular array, which JSON can only express as an array of rows. Row 0 sets the
        /// width, and a row of another length is refused, whether shorter or longer.
        /// </summary>
        public Label?[,] Board = new Label?[0, 0];
        /// <summary>
        /// Private, so it is filled only by way of its attribute, under the exact key "hiddenName".
        /// The property below lets the test read it.
        /// </summary>
        [SerializeField] private string hiddenName = "";
        /// <summary>
        /// Counts Awake calls, to tell a template, whose behaviours stay asleep at 0, from a copy,
        /// which must reach exactly 1.
        /// </summary>
        public int Awakened;

        public string HiddenName => hiddenName;

        protected override void Awake() => Awakened++;
    }

    public sealed class Label : Behaviour, IMarked
    {
        public string Text = "";

        /// <summary>
        /// Implemented explicitly because the class already has a field called Text, and C# does
        /// not allow a property of the same name beside it.
        /// </summary>
        string IMarked.Text => Text;
    }

    /// <summary>
    /// Panel is named by its short type name and Label by its full nested name, so both spellings
    /// are exercised. Reference paths start below the root, as in "Body/Title". The keys of Fade
    /// are listed at times 1, 0 and 0.5, so that sorting them makes a visible difference.
    /// </summary>
    private const string PanelTemplate = """
        {
          "name": "ignored for the root",
          "layer": 5,
          "position": [1, 2, 3],
          "components": [
            { "type": "Panel",
              "fields": {
                "Depth": 4, "Mode": "Slow", "Tint": [1, 0, 0], "Size": [100, 50], "Turn": [0, 90, 0],
                "Title": { "ref": "Body/Title" }, "Body": { "ref": "Body" }, "Strings": { "asset": "texts/strings" },
                "Entries": [ { "Key": "a", "Weight": 0.5 } ], "Steps": [3, 2, 1], "hiddenName": "h",
                "Look": "Unlit/Texture",
                "Fade": [[1, 0], [0, 1], [0.5, 0.25, -1, -1]],
                "Marked": { "ref": "Body/Title" }, "Place": { "At": [3, 4], "Mark": { "ref": "Body/Title" } },
                "Board": [ [ { "ref": "Body/Title" }, null, null ], [ null, null, { "ref": "Body/Title" } ] ]
              } }
          ],
          "children": [
            { "name": "Body", "active": false, "scale": [2, 2, 2],
              "children": [ { "name": "Title", "components": [ { "type": "Engine.Tests.TemplateTests+Label", "enabled": false, "fields": { "Text": "Hello" } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void TemplateFileLoadsAsATemplateAndItsCopiesComeAlive()
    {
        // Declared before the host because using variables are disposed in reverse order: the host
        // shuts down first, and only then is its content folder deleted.
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "views"));
        Directory.CreateDirectory(Path.Combine(content.Path, "texts"));
        File.WriteAllText(Path.Combine(content.Path, "views", "panel.template"), PanelTemplate);
        File.WriteAllText(Path.Combine(content.Path, "texts", "strings.txt"), "ok=OK");
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });

        // The path is relative to ContentRoot and has no extension; it resolves to
        // views/panel.template. The root takes its name from the file, so the "name" in the JSON
        // must not appear.
        var template = Resources.Load<GameObject>("views/panel")!;
        Assert.True(template.IsTemplate);
        Assert.Equal("panel", template.Name);
        var tp = template.GetComponent<Panel>()!;
        Assert.Equal(0, tp.Awakened);

        var copy = EngineObject.Instantiate(template);
        var p = copy.GetComponent<Panel>()!;
        Assert.Equal(1, p.Awakened);
        Assert.Equal((5, new Vector3(1, 2, 3)), (copy.Layer, copy.Transform.Position));
        Assert.Equal((4, Mode.Slow, new Color(1, 0, 0), new Vector2(100, 50), "h"), (p.Depth, p.Mode, p.Tint, p.Size, p.HiddenName));
        // A yaw of 90 degrees carries +Z to +X. Comparing a turned vector instead of the
        // quaternions avoids a false failure, since q and −q are the same rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.Turn)) < 1e-5f);
        // The reference must have been redirected into the copy: pointing at the template's own
        // Label would hold the same text but be the wrong object.
        Assert.Same(copy.Transform.Find("Body/Title")!.GetComponent<Label>(), p.Title);
        Assert.Equal(("Hello", false), (p.Title!.Text, p.Title.Enabled));
        Assert.False(p.Body!.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), p.Body.Transform.LocalScale);
        Assert.Equal("ok=OK", p.Strings!.Text);
        Assert.Equal(("a", 0.5f), (p.Entries[0].Key, p.Entries[0].Weight));
        Assert.Equal([3, 2, 1], p.Steps);
        // A shader is named in the template and shared by every copy.
        Assert.Same(Engine.Rendering.Shader.Find("Unlit/Texture"), p.Look);
        // The curve's keys are sorted by time, and the copy has a curve of its own with the same keys.
        Assert.NotSame(tp.Fade, p.Fade);
        Assert.Equal([0f, 0.5f, 1f], p.Fade.Keys.Select(k => k.Time));
        // A key of four numbers supplies all four Keyframe arguments in order, and one of two
        // numbers is accepted as well. Three numbers are refused, as the "Fade[0]" case below
        // shows.
        Assert.Equal(new Keyframe(0.5f, 0.25f, -1f, -1f), p.Fade[1]);
        // Each sampled time is the time of a key, so the expected results are the key values
        // themselves and do not depend on the tangents.
        Assert.Equal((1f, 0.25f, 0f), (p.Fade.Evaluate(0f), p.Fade.Evaluate(0.5f), p.Fade.Evaluate(1f)));
        // A field typed by an interface takes the component that has it; a struct is filled like a class.
        Assert.Same(p.Title, p.Marked);
        Assert.Equal(new Vector2(3, 4), tp.Place.At);
        Assert.Same(template.Transform.Find("Body/Title")!.GetComponent<Label>(), tp.Place.Mark);
        // A grid is read row by row, and the copy's grid is its own, pointing at the copy's objects.
        Assert.Equal((2, 3), (p.Board.GetLength(0), p.Board.GetLength(1)));
        Assert.NotSame(tp.Board, p.Board);
        Assert.Same(tp.Place.Mark, tp.Board[1, 2]);
        // Cast walks a two-dimensional array row by row, so in a 2 by 3 grid the cell [0, 0] comes
        // at index 0 and [1, 2] at index 5.
        Assert.Equal(new Label?[] { p.Title, null, null, null, null, p.Title }, p.Board.Cast<Label?>());
    }

    /// <summary>
    /// Each case pairs a faulty template with text its message must contain, usually the path to
    /// the fault. Indexes count from 0: two keys at time 0 are reported at "Fade[1]", the second of
    /// them, and a bad cell as "Board[0][1]", row before column.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "type": "NoSuchComponent" } ] }""", "NoSuchComponent")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Nope": 1 } } ] }""", "Nope")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Depth": "deep" } } ] }""", "Depth")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Title": { "ref": "Missing" } } } ] }""", "Missing")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Size": [1] } } ] }""", "Size")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Fade": [[0, 1], [0, 2]] } } ] }""", "Fade[1]")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Fade": [[0, 1, 2]] } } ] }""", "Fade[0]")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Fade": [["a", 1]] } } ] }""", "Fade")]
    [InlineData("""{ "name": "x", "components": [ { "type": 5 } ] }""", "components[0].type")]
    [InlineData("""{ "name": "x", "children": [ { "name": true } ] }""", "children[0].name")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Look": "No/Such Shader" } } ] }""", "No/Such Shader")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    // A reference that fits no field, names no object, or leads out of the template.
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Title": { "ref": "", "component": "Panel" } } } ] }""", "Title: the Panel of \"\" does not fit a field of type Label")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Marked": { "ref": "" } } } ] }""", "Marked: \"\" has no IMarked")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Strings": { "ref": "" } } } ] }""", "Strings: a field of type TextAsset cannot hold an object")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Body": { "ref": "../Stage" } } } ] }""", "Body: \"../Stage\" leads outside the template")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Body": { "ref": "/Stage" } } } ] }""", "Body: \"/Stage\" leads outside the template")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Place": { "Mark": { "ref": "Nowhere" } } } } ] }""", "Place.Mark: the template has no object \"Nowhere\"")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Place": { "At": "here" } } } ] }""", "Place.At")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [ [null, null], [null] ] } } ] }""", "Board[1]: the row has 1 entries where row 0 has 2")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [ [null], [null, null] ] } } ] }""", "Board[1]: the row has 2 entries where row 0 has 1")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [null, null] } } ] }""", "Board[0]: a row of a grid is an array")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [ [null], 5 ] } } ] }""", "Board[1]: a row of a grid is an array")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [ [null, "text"] ] } } ] }""", "Board[0][1]")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": 5 } } ] }""", "Board: the value 5 does not fit")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Marked": { "Text": "plain" } } } ] }""", "Marked: the value")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [ [ { "ref": "Nowhere" } ] ] } } ] }""", "Board[0][0]: the template has no object \"Nowhere\"")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Panel", "fields": { "Board": [ [ { "ref": "", "component": "Panel" } ] ] } } ] }""", "Board[0][0]: the Panel of \"\" does not fit a field of type Label")]
    public void BrokenTemplatesAreRefusedWithThePlaceOfTheFault(string json, string mentioned)
    {
        using var host = new HeadlessHost();
        // Assert.Throws accepts this exact exception type only, so a JSON or cast exception
        // escaping from the parser fails the case.
        var e = Assert.Throws<InvalidDataException>(() => Templates.Parse(json, "t"));
        Assert.Contains(mentioned, e.Message);
        // A refused template must leave no half-built Panel behind. Inactive objects are included
        // so that a leftover which was never activated is found too.
        Assert.Null(EngineObject.FindObjectOfType<Panel>(includeInactive: true));
    }
}
