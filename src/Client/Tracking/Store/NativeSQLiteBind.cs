/*
 * Converts argument values into the forms the platform SQLite class takes. Pack serves statements
 * and scalar calls and keeps each value's kind in a type code, while ToBindStrings serves prepared
 * queries, which take texts only. Neither holds state, and both format with the invariant culture,
 * so the device's locale does not change the text of a number. Both choose by runtime type, so a
 * type added to one switch needs a matching case in the other.
 */
using System.Globalization;

namespace Qor_SQLiteStore;

/// <summary>Packs bound values into the parallel arrays that cross to the platform-side SQLite class.</summary>
public static class NativeSQLiteBind
{
    /// <summary>
    /// The code at index i tells the receiver which array holds value i, so both sides must agree
    /// on these numbers.
    /// </summary>
    public const int TypeNull = 0;
    public const int TypeLong = 1;
    public const int TypeDouble = 2;
    public const int TypeString = 3;

    private const string TrueText = "1";
    private const string FalseText = "0";

    /// <summary>Fills slot i of the array that value i's type code names; the other arrays keep 0, 0.0 or null there.</summary>
    public static void Pack(IReadOnlyList<object?> args, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues)
    {
        // Each array needs at least args.Count slots. For 7, "a", null the codes become 1, 3, 0,
        // with 7 in longValues[0] and "a" in stringValues[1].
        for (int i = 0; i < args.Count; i++)
        {
            longValues[i] = 0;
            doubleValues[i] = 0;
            stringValues[i] = null;
            switch (args[i])
            {
                case null:
                    types[i] = TypeNull;
                    break;
                case string text:
                    types[i] = TypeString;
                    stringValues[i] = text;
                    break;
                case int value:
                    types[i] = TypeLong;
                    longValues[i] = value;
                    break;
                case long value:
                    types[i] = TypeLong;
                    longValues[i] = value;
                    break;
                case bool value:
                    types[i] = TypeLong;
                    longValues[i] = value ? 1 : 0;
                    break;
                case float value:
                    types[i] = TypeDouble;
                    doubleValues[i] = value;
                    break;
                case double value:
                    types[i] = TypeDouble;
                    doubleValues[i] = value;
                    break;
                // A boxed enum does not match the int case, so it is turned into its number here:
                // SimpleDataType.UserPro is bound as 2.
                case Enum value:
                    types[i] = TypeLong;
                    longValues[i] = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                    break;
                // Types without a case of their own, such as decimal or short, are bound as text.
                case var other:
                    types[i] = TypeString;
                    stringValues[i] = Convert.ToString(other, CultureInfo.InvariantCulture);
                    break;
            }
        }
    }

    /// <summary>Query arguments as texts; an absent or empty list gives null.</summary>
    public static string?[]? ToBindStrings(IReadOnlyList<object?>? args)
    {
        if (args is null || args.Count == 0) return null;
        var texts = new string?[args.Count];
        for (int i = 0; i < texts.Length; i++)
        {
            // The kind is lost here: 7 and "7" both become "7", and true becomes "1".
            texts[i] = args[i] switch
            {
                null => null,
                string text => text,
                int value => value.ToString(CultureInfo.InvariantCulture),
                long value => value.ToString(CultureInfo.InvariantCulture),
                Enum value => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
                bool value => value ? TrueText : FalseText,
                float value => value.ToString(CultureInfo.InvariantCulture),
                double value => value.ToString(CultureInfo.InvariantCulture),
                var other => Convert.ToString(other, CultureInfo.InvariantCulture),
            };
        }
        return texts;
    }
}
