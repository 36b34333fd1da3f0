namespace Qor_Dorn_SDK;

/// <summary>The members every recorded event carries; its kind is its class.</summary>
public abstract class TrackingEventRecord
{
    /// <summary>The event's unique id, a freshly generated GUID text.</summary>
    public string? uuid { get; set; }

    public string? event_name { get; set; }

    /// <summary>Unix seconds, corrected by the server-time offset when the SDK uses one.</summary>
    public long event_timestamp { get; set; }

    /// <summary>The common properties as one JSON object text.</summary>
    public string? public_properties { get; set; }

    public Dictionary<string, object?>? event_properties { get; set; }

    public int snum { get; set; }
}

/// <summary>A session start or end event.</summary>
public sealed class SessionEventData : TrackingEventRecord;

/// <summary>Any other event.</summary>
public sealed class EventData : TrackingEventRecord;
