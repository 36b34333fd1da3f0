using Engine;

namespace Client.Native;

/// <summary>
/// The answer handler of one location permission request. The platform answers once per permission; only
/// the first answer counts: when either location permission is granted by then the location service starts,
/// otherwise the location failure is reported.
/// </summary>
public sealed class LocationPermissionCallback
{
    public bool Handled { get; private set; }

    public void OnAnswer(string permission)
    {
        if (Handled)
            return;
        Handled = true;
        if (Permission.HasUserAuthorizedPermission(DeviceServices.FineLocationPermission) ||
            Permission.HasUserAuthorizedPermission(DeviceServices.CoarseLocationPermission))
            GpsLocationServer.StartGPS();
        else
            GpsLocationServer.NotifyLocationFailed(SdkResults.ResultError);
    }
}
