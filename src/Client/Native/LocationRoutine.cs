using System.Collections;
using Engine;

namespace Client.Native;

/// <summary>
/// One attempt to find the position: checks that location is on, starts the service, waits up to twenty
/// seconds for it to leave its initialising state, and sends the position or the failure.
/// </summary>
public sealed class LocationRoutine(GpsLocationServer owner) : IEnumerator
{
    public const float DesiredAccuracy = 10f;
    public const float UpdateDistance = 10f;
    public const int StartWaitSeconds = 20;

    private int step;
    private object? current;

    /// <summary>The start-up wait left, in whole seconds.</summary>
    public int RemainingWait { get; private set; }

    public GpsLocationServer Owner { get; } = owner;

    public object? Current => current;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                if (!LocationService.IsEnabledByUser)
                {
                    Permission.RequestUserPermission(DeviceServices.FineLocationPermission);
                    Fail(GpsLocationServer.LocationOffText + LocationService.IsEnabledByUser + GpsLocationServer.LocationOffSuffix, null, GpsLocationServer.LocationOffReason);
                    return End();
                }
                LocationService.Start(DesiredAccuracy, UpdateDistance);
                RemainingWait = StartWaitSeconds;
                break;
            case 1:
                RemainingWait--;
                break;
            default:
                return false;
        }
        if (LocationService.Status == LocationServiceStatus.Initializing && RemainingWait > 0)
        {
            current = new WaitForSeconds(1f);
            step = 1;
            return true;
        }
        // A service that became ready only at the last second counts as timed out.
        if (RemainingWait < 1)
            Fail(GpsLocationServer.TimeOutText, LocationService.Stop, SdkResults.ResultError);
        else if (LocationService.Status == LocationServiceStatus.Failed)
            Fail(GpsLocationServer.FailedText, LocationService.Stop, SdkResults.ResultFail);
        else
            QorSDKMgr.Instance().AndroidNotifyHandle(GpsLocationServer.PositionMessage(LocationService.LastData));
        return End();
    }

    public void Reset() => throw new NotSupportedException();

    private void Fail(string info, Action? stop, string reason)
    {
        Owner.gps_info = info;
        Debug.Log(info);
        stop?.Invoke();
        GpsLocationServer.NotifyLocationFailed(reason);
    }

    private bool End()
    {
        step = -1;
        current = null;
        return false;
    }
}
