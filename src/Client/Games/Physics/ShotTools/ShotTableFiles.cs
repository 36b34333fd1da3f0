using System.Globalization;
using System.Text;
using Engine;

namespace Client.Games.Physics;

/// <summary>A shot table as its JSON file holds it: one member <c>List</c> with the records in order.</summary>
[Serializable]
public sealed class TestListDataClass
{
    public List<ShotTestDataS> List = [];
}

/// <summary>
/// The file forms of the shot tables the ball-drop tools write. JSON tables carry no whitespace and no byte-order
/// mark, and write every flight time in the shortest text that reads back to the same single-precision value; the
/// brace lists (the rows the game's server side keeps) carry a byte-order mark.
/// </summary>
public static class ShotTableFiles
{
    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding PlainUtf8 = new UTF8Encoding(false);

    /// <summary>UTF-8 with a byte-order mark.</summary>
    public static readonly Encoding MarkedUtf8 = new UTF8Encoding(true);

    public static string ToJson(TestListDataClass table) => JsonUtility.ToJson(table);

    /// <summary>The table of a JSON table text; an <see cref="ArgumentException"/> for text of another form.</summary>
    public static TestListDataClass FromJson(string json)
    {
        var table = JsonUtility.FromJson<TestListDataClass>(json);
        table.List ??= [];
        return table;
    }

    /// <summary>
    /// The brace list of the records: one row per record of the launch point, force, kick direction, kick strength
    /// and the flight time rounded to a whole number (halves to even), in one more pair of braces.
    /// </summary>
    public static string ToBraceList(IReadOnlyList<ShotTestDataS> records)
    {
        var text = new StringBuilder("{");
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (i > 0)
                text.Append(',');
            int flight = (int)MathF.Round(r.durationTime, MidpointRounding.ToEven);
            text.Append(CultureInfo.InvariantCulture, $"{{{r.shotMachineId},{r.shotForce},{r.efForceDir},{r.efForceStrength},{flight}}}");
        }
        return text.Append('}').ToString();
    }

    /// <summary>Writes a whole file, first creating it empty when it is missing (with its folder).</summary>
    public static void Write(string path, string text, Encoding encoding)
    {
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        if (!File.Exists(path))
            File.WriteAllBytes(path, []);
        File.WriteAllText(path, text, encoding);
    }

    /// <summary>The shortest text that reads back to the same single-precision value, with a point as the separator.</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
