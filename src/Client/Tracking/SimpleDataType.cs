namespace Qor_Dorn_SDK;

/// <summary>The keys of the SDK's persisted scalar values; a key-value row stores the member's name.</summary>
public enum SimpleDataType
{
    SessionID = 0,
    EventTime = 1,
    UserPro = 2,
    TempUid = 3,
    LastKnownUid = 4,
}
