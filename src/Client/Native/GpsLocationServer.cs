using Client.Common;
using Engine;

namespace Client.Native;

/// <summary>
/// Finds the phone's position once on request and sends it to the scripts on the native-result channel under
/// its own event, or the reason it could not. A persistent scene component that exists once.
/// </summary>
public sealed class GpsLocationServer : SingletonComponent<GpsLocationServer>
{
    public const string LocationEvent = "location";

    public const string LongitudeMember = "longitude";
    public const string LatitudeMember = "latitude";
    public const string AddressMember = "address";
    public const string CityMember = "city";
    public const string CountryMember = "country";
    public const string ReasonMember = "reason";

    /// <summary>The reason sent when the user has switched location off.</summary>
    public const string LocationOffReason = "location_off";

    public const string LocationOffText = "Location is switched off (enabled: ";
    public const string LocationOffSuffix = ").";
    public const string TimeOutText = "The location service did not start in time.";
    public const string FailedText = "The location service failed.";
    public const string NoManagerWarning = "The location failure was not sent: there is no SDK manager.";

    /// <summary>The status text of the last failed attempt.</summary>
    public string gps_info = SdkResults.DefaultText;

    /// <summary>Starts one attempt on the single instance, made when needed.</summary>
    public static void StartGPS() => Instance.StartGPSCoroutine();

    /// <summary>Starts one attempt on this component; every attempt sends its own result.</summary>
    public void StartGPSCoroutine() => StartRoutine(new LocationRoutine(this));

    /// <summary>Stops the device's location service.</summary>
    public static void StopGPS() => LocationService.Stop();

    /// <summary>Sends the location failure with its reason.</summary>
    public static void NotifyLocationFailed(string reason)
    {
        var manager = QorSDKMgr.Instance();
        if (!Exists(manager))
        {
            Debug.LogWarning(NoManagerWarning);
            return;
        }
        manager.AndroidNotifyHandle(ChannelMessage.Write([
            new(SdkResults.ResultMember, SdkResults.ResultFail),
            new(SdkEventKeys.EventKey, LocationEvent),
            new(ReasonMember, reason),
        ]));
    }

    /// <summary>The position message of a reading.</summary>
    internal static string PositionMessage(LocationInfo reading) => ChannelMessage.Write([
        new(SdkResults.ResultMember, SdkResults.ResultSuccess),
        new(SdkEventKeys.EventKey, LocationEvent),
        new(LongitudeMember, reading.Longitude),
        new(LatitudeMember, reading.Latitude),
        new(AddressMember, SdkResults.DefaultText),
        new(CityMember, SdkResults.DefaultText),
        new(CountryMember, SdkResults.DefaultText),
    ]);

    protected override void Initialize()
    {
    }
}
