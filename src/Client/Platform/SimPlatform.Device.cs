using F = Qor_Dorn_SDK.RumaDeviceFingerprint;

namespace Client.Platform;

public sealed partial class SimPlatform
{
    /// <summary>The class of the activity object that the engine's entry class hands out.</summary>
    public const string ActivityClass = "android.app.Activity";

    public const string ContentResolverClass = "android.content.ContentResolver";

    public const string ApplicationContextClass = "android.content.Context";

    /// <summary>The class of the locale object that the locale class's default getter hands out.</summary>
    public const string LocaleObjectClass = "java.util.Locale$Instance";

    /// <summary>The activity is up from the first frame on, unless the scenario says it never is.</summary>
    private bool ActivityUp => Scenario.HasActivity && Engine.Time.FrameCount >= 1;

    // The classes through which the tracking SDK reads the device's identifiers; each answers what the
    // scenario's device sets, null (missing) otherwise.
    private void RegisterDeviceIdentityClasses()
    {
        var device = Scenario.Device;
        AddClass(F.EngineEntryClass).Getter(F.CurrentActivityField, () => new SimObject(ActivityClass)
            .Method(F.ContentResolverGetter, _ => new SimObject(ContentResolverClass))
            .Method(Client.Native.AdMediationToolKit.ActivityContextMethod, _ => ActivityUp ? new SimObject(ApplicationContextClass) : null)
            .Method(SystemServiceMethod, SystemService));
        AddClass(F.SecureSettingsClass).Static(F.SecureGetter, args =>
            args is [AndroidJavaObject { ClassName: ContentResolverClass }, F.SecureAndroidIdKey] ? device.AndroidId : null);
        var build = AddClass(F.BuildClass).Field(F.SerialField, () => device.Serial);
        foreach (var field in F.PseudoIdBuildFields)
            build.Field(field, () => device.Build.GetValueOrDefault(field));
        AddClass(F.BuildVersionClass).Field(F.ReleaseField, () => device.Release);
        AddClass(F.LocaleClass).Static(F.DefaultLocaleGetter, _ => new SimObject(LocaleObjectClass)
            .Method(F.CountryGetter, _ => device.Country));
    }
}
