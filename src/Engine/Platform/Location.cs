namespace Engine;

/// <summary>The state of the device's location service.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>One reading of the location service, in degrees.</summary>
public readonly record struct LocationInfo(float Longitude, float Latitude);

/// <summary>The device's location service: switched on by the user, started and stopped by the app.</summary>
public interface ILocationService
{
    /// <summary>Whether the user has switched location on for the device.</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The last reading; zero before the first.</summary>
    LocationInfo LastData { get; }

    /// <summary>Starts the service with the wanted accuracy and the distance between updates, both in metres.</summary>
    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);

    void Stop();
}

/// <summary>A device without a location service: switched off, never starting.</summary>
public sealed class NoLocationService : ILocationService
{
    public bool IsEnabledByUser => false;

    public LocationServiceStatus Status => LocationServiceStatus.Stopped;

    public LocationInfo LastData => default;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
    }

    public void Stop()
    {
    }
}

/// <summary>The location service of the current engine context.</summary>
public static class LocationService
{
    public static bool IsEnabledByUser => EngineContext.Current.Location.IsEnabledByUser;

    public static LocationServiceStatus Status => EngineContext.Current.Location.Status;

    public static LocationInfo LastData => EngineContext.Current.Location.LastData;

    public static void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
        => EngineContext.Current.Location.Start(desiredAccuracyInMeters, updateDistanceInMeters);

    public static void Stop() => EngineContext.Current.Location.Stop();
}
