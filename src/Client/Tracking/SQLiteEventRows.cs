namespace Qor_Dorn_SDK;

/// <summary>The columns of a stored event row; each event kind has its own table.</summary>
public abstract class SQLiteEventRow
{
    public int Id { get; set; }

    public string? uuid { get; set; }

    public string? event_name { get; set; }

    public long event_timestamp { get; set; }

    public string? public_properties { get; set; }

    /// <summary>The event's own properties as a JSON object text.</summary>
    public string? event_properties { get; set; }

    public int snum { get; set; }
}

/// <summary>A stored session start or end event.</summary>
public sealed class SQLiteSessionEventData : SQLiteEventRow;

/// <summary>A stored event of any other kind.</summary>
public sealed class SQLiteEventData : SQLiteEventRow;
