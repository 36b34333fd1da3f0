using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Platform;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>
/// The tracking SDK's view of the device: the stable device id every event carries, the model, OS
/// version and country of the common properties, and the numbers behind the anonymous user id.
/// The stable id is an MD5 of platform identifiers, or of the engine's model and unique identifier
/// where the platform gives none; MD5 only derives ids here. The texts below take part in the
/// derivations: changing one orphans every anonymous id already stored on a device.
/// </summary>
public static class RumaDeviceFingerprint
{
    public const long AnonymousNumericIdMin = 1000000000000;
    public const ulong AnonymousNumericIdSpanUlong = 9000000000000;

    public const string StableIdPrefix = "qdid_";
    public const string FallbackStableIdSeparator = "|";
    public const string PseudoIdPrefix = "35";
    public const string PseudoIdDefaultSerial = "serial";
    public const string FingerprintSuffix = "#ruma-temp-uid";
    public const string SaltSeparator = "#";
    public const string SaltSuffix = "#ruma-anon";

    /// <summary>Reported as the country when the platform's locale gives none.</summary>
    public const string DefaultCountry = "ZZ";

    public const string EngineEntryClass = "com.qorpoker.engine.EnginePlayer";
    public const string CurrentActivityField = "currentActivity";
    public const string BuildClass = "android.os.Build";
    public const string BuildVersionClass = "android.os.Build$VERSION";
    public const string ReleaseField = "RELEASE";
    public const string SerialField = "SERIAL";
    public const string ModelField = "MODEL";
    public const string SecureSettingsClass = "android.provider.Settings$Secure";
    public const string SecureGetter = "getString";
    public const string SecureAndroidIdKey = "android_id";
    public const string ContentResolverGetter = "getContentResolver";
    public const string LocaleClass = "java.util.Locale";
    public const string DefaultLocaleGetter = "getDefault";
    public const string CountryGetter = "getCountry";

    /// <summary>The build fields of the pseudo id, in their fixed order; the sixth is the model.</summary>
    public static readonly IReadOnlyList<string> PseudoIdBuildFields = ["BOARD", "BRAND", "CPU_ABI", "DEVICE", "MANUFACTURER", ModelField, "PRODUCT"];

    private const string LogTag = "[RumaDeviceFingerprint] ";

    private static readonly object s_androidInitLock = new();

    /// <summary>The handles and values read once, per running engine.</summary>
    private static readonly ContextLocal<DeviceValues> values = new(() => new DeviceValues());

    public static string GetStableDeviceId()
    {
        var device = values.Value;
        var cached = device.StableId;
        if (!string.IsNullOrEmpty(cached)) return cached;
        var built = BuildStableDeviceId();
        device.StableId = built;
        return built;
    }

    public static string GetDeviceModelForPublic()
    {
        var device = values.Value;
        lock (s_androidInitLock)
        {
            if (device.Model != null) return device.Model;
            string model;
            try
            {
                var field = GetBuildClass().GetStatic<string>(ModelField);
                model = string.IsNullOrEmpty(field) ? SystemInfo.DeviceModel : field.ToLowerInvariant();
            }
            catch (Exception e)
            {
                RumaSdkLog.Warn(LogTag + "cannot read the device model: " + e.Message);
                model = SystemInfo.DeviceModel;
            }
            return device.Model = model;
        }
    }

    public static string GetOsVersionForPublic()
    {
        var device = values.Value;
        lock (s_androidInitLock)
        {
            if (device.OsVersion != null) return device.OsVersion;
            string os;
            try
            {
                using var version = new AndroidJavaClass(BuildVersionClass);
                var release = version.GetStatic<string>(ReleaseField);
                os = string.IsNullOrEmpty(release) ? SystemInfo.OperatingSystem : release.ToLowerInvariant();
            }
            catch (Exception e)
            {
                RumaSdkLog.Warn(LogTag + "cannot read the OS version: " + e.Message);
                os = SystemInfo.OperatingSystem;
            }
            return device.OsVersion = os;
        }
    }

    public static string GetCountryForPublic()
    {
        var device = values.Value;
        lock (s_androidInitLock)
        {
            if (device.Country != null) return device.Country;
            string country;
            try
            {
                using var locales = new AndroidJavaClass(LocaleClass);
                using var locale = locales.CallStatic<AndroidJavaObject>(DefaultLocaleGetter);
                country = locale?.Call<string>(CountryGetter) ?? DefaultCountry;
            }
            catch (Exception e)
            {
                RumaSdkLog.Warn(LogTag + "cannot read the country: " + e.Message);
                country = DefaultCountry;
            }
            return device.Country = country;
        }
    }

    /// <summary>The device-fingerprint number: from the stable id, or a random one when that gives nothing.</summary>
    public static long DeriveTempUidNumericFromDeviceFingerprint()
    {
        try
        {
            var h = MD5.HashData(Encoding.UTF8.GetBytes(GetStableDeviceId() + FingerprintSuffix));
            long c = BinaryPrimitives.ReadInt64LittleEndian(h);
            if (c == 0) c = BinaryPrimitives.ReadInt64LittleEndian(h.AsSpan(8));
            long r = Math.Abs(c);
            if (r != 0) return r;
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn(LogTag + "cannot derive the fingerprint number: " + e.Message);
        }
        long random = BinaryPrimitives.ReadInt64LittleEndian(Guid.NewGuid().ToByteArray()) ^ DateTime.UtcNow.Ticks;
        return AbsoluteOf(random);
    }

    /// <summary>The anonymous id of a fingerprint number and a salt, in [10^12, 10^13); 0 when either is missing.</summary>
    public static long DeriveAnonymousIdNumeric(long tempUidNumeric, string? uidSalt)
    {
        if (tempUidNumeric == 0 || string.IsNullOrEmpty(uidSalt)) return 0;
        try
        {
            var text = tempUidNumeric.ToString(CultureInfo.InvariantCulture) + SaltSeparator + uidSalt + SaltSuffix;
            var h = MD5.HashData(Encoding.UTF8.GetBytes(text));
            ulong f = BinaryPrimitives.ReadUInt64LittleEndian(h);
            ulong g = BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(8));
            ulong v = f == g ? f | 1 : f ^ g;
            return (long)(v % AnonymousNumericIdSpanUlong + (ulong)AnonymousNumericIdMin);
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn(LogTag + "cannot derive the anonymous id: " + e.Message);
            return 0;
        }
    }

    /// <summary>A random anonymous id in [10^12, 10^13).</summary>
    public static long AllocateRandomAnonymousNumericId()
    {
        for (int attempt = 0; attempt < 16; attempt++)
        {
            ulong a = BinaryPrimitives.ReadUInt64LittleEndian(Guid.NewGuid().ToByteArray());
            ulong b = BinaryPrimitives.ReadUInt64LittleEndian(Guid.NewGuid().ToByteArray());
            if (a != b) return (long)((a ^ b) % AnonymousNumericIdSpanUlong + (ulong)AnonymousNumericIdMin);
        }
        return AnonymousNumericIdMin;
    }

    /// <summary>Forgets the stable id, model, OS version and country; the platform handles stay.</summary>
    public static void ClearCache()
    {
        var device = values.Value;
        device.StableId = null;
        lock (s_androidInitLock)
        {
            device.Model = null;
            device.OsVersion = null;
            device.Country = null;
        }
    }

    // ----- platform handles and identifiers -----

    /// <summary>The app's current activity, fetched once; a failed read raises.</summary>
    internal static AndroidJavaObject? GetCurrentActivity()
    {
        var device = values.Value;
        lock (s_androidInitLock)
        {
            if (device.Activity == null)
            {
                using var entry = new AndroidJavaClass(EngineEntryClass);
                device.Activity = entry.GetStatic<AndroidJavaObject>(CurrentActivityField);
            }
            return device.Activity;
        }
    }

    internal static AndroidJavaClass GetBuildClass()
    {
        var device = values.Value;
        lock (s_androidInitLock) return device.Build ??= new AndroidJavaClass(BuildClass);
    }

    internal static string AndroidGetSecureAndroidId(AndroidJavaObject? activity)
    {
        if (activity == null) return "";
        try
        {
            using var resolver = activity.Call<AndroidJavaObject>(ContentResolverGetter);
            using var secure = new AndroidJavaClass(SecureSettingsClass);
            return secure.CallStatic<string>(SecureGetter, resolver, SecureAndroidIdKey) ?? "";
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn(LogTag + "cannot read the secure Android ID: " + e.Message);
            return "";
        }
    }

    internal static string AndroidGetSerial()
    {
        try
        {
            return GetBuildClass().GetStatic<string>(SerialField) ?? "";
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn(LogTag + "cannot read the serial: " + e.Message);
            return "";
        }
    }

    internal static string AndroidUniquePseudoId()
    {
        try
        {
            var build = GetBuildClass();
            var shortText = new StringBuilder(PseudoIdPrefix);
            bool anyField = false;
            foreach (var field in PseudoIdBuildFields)
            {
                var text = build.GetStatic<string>(field);
                anyField |= text != null;
                shortText.Append((char)('0' + (text ?? "").Length % 10));
            }
            // Without any build field the id would be the same on every such device; there is none then.
            if (!anyField) return "";
            string serial;
            try
            {
                serial = build.GetStatic<string>(SerialField) ?? "";
            }
            catch (Exception)
            {
                serial = "";
            }
            if (serial.Length == 0) serial = PseudoIdDefaultSerial;
            return UuidTextFromHalves(PlatformStringHashCode(shortText.ToString()), PlatformStringHashCode(serial));
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn(LogTag + "cannot build the pseudo id: " + e.Message);
            return "";
        }
    }

    /// <summary>The platform runtime's 32-bit text hash: h = 31 h + c over the UTF-16 code units, wrapping.</summary>
    internal static int PlatformStringHashCode(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int h = 0;
        unchecked
        {
            foreach (char c in s) h = 31 * h + c;
        }
        return h;
    }

    /// <summary>The hyphenated text form of the 128-bit value (most, least).</summary>
    internal static string UuidTextFromHalves(long mostSigBits, long leastSigBits) =>
        Digits(mostSigBits >> 32, 8) + "-" + Digits(mostSigBits >> 16, 4) + "-" + Digits(mostSigBits, 4) + "-"
        + Digits(leastSigBits >> 48, 4) + "-" + Digits(leastSigBits, 12);

    /// <summary>The lowest <paramref name="digitCount"/> hexadecimal digits of the value, zero-padded, lower case.</summary>
    internal static string Digits(long val, int digitCount)
    {
        long hi = 1L << (4 * digitCount);
        return (hi | (val & (hi - 1))).ToString("x", CultureInfo.InvariantCulture)[1..];
    }

    /// <summary>The MD5 of the secure Android ID, the serial and the pseudo id joined; empty when all three are.</summary>
    internal static string AndroidComputeOnlyIdMd5(AndroidJavaObject? activity)
    {
        var joined = AndroidGetSecureAndroidId(activity) + AndroidGetSerial() + AndroidUniquePseudoId();
        return joined.Length == 0 ? "" : Md5HexLowerUtf8(joined);
    }

    internal static string Md5HexLowerUtf8(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    internal static string BuildStableDeviceId()
    {
        try
        {
            var digest = AndroidComputeOnlyIdMd5(GetCurrentActivity());
            if (digest.Length > 0) return StableIdPrefix + digest;
        }
        catch (Exception e)
        {
            RumaSdkLog.Warn(LogTag + "cannot read the platform identifiers: " + e.Message);
        }
        return StableIdPrefix + SystemInfo.DeviceModel + FallbackStableIdSeparator + SystemInfo.DeviceUniqueIdentifier;
    }

    /// <summary>|c| of a random value; the one value without a positive counterpart becomes the largest.</summary>
    private static long AbsoluteOf(long c) => c == long.MinValue ? long.MaxValue : Math.Abs(c);

    private sealed class DeviceValues
    {
        public volatile string? StableId;
        public AndroidJavaObject? Activity;
        public AndroidJavaClass? Build;
        public string? Model;
        public string? OsVersion;
        public string? Country;
    }
}
