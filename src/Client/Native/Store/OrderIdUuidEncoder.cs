using System.Globalization;
using System.Text;
using Engine;

namespace Client.Native;

/// <summary>
/// Packs a purchase order identifier into the text form of a UUID and back. The first digit is the length of
/// the prefix before the identifier's first decimal digit (at most 15), then the prefix as two hexadecimal
/// digits per character code, then the rest of the identifier, characters outside 0-9 and A-F written as F,
/// padded with F. Identifiers that do not fit that form lose information; the verified form detects it.
/// </summary>
public static class OrderIdUuidEncoder
{
    public const int MaxPrefix = 15;
    public const int Digits = 32;
    public const string LossError = "An order identifier does not survive its UUID form: ";

    /// <summary>The packed UUID text in upper case; null for an absent or empty identifier.</summary>
    public static string? Encode(string? orderId)
        => TryBuildUuid(orderId, out var value) ? value.ToString("D").ToUpperInvariant() : null;

    /// <summary>The identifier unpacked from a packed text; null for a text too short to hold one.</summary>
    /// <exception cref="FormatException">The first character or a prefix digit pair is not hexadecimal.</exception>
    public static string? Decode(string? uuid)
    {
        if (string.IsNullOrEmpty(uuid))
            return null;
        string digits = uuid.Replace("-", "", StringComparison.Ordinal);
        if (digits.Length <= 1)
            return null;
        int n = HexValue(digits[0]);
        var result = new StringBuilder();
        int at = 1;
        for (int i = 0; i < n; i++)
        {
            if (digits.Length - at < 2)
                return null;
            result.Append((char)(HexValue(digits[at]) * 16 + HexValue(digits[at + 1])));
            at += 2;
        }
        result.Append(digits.AsSpan(at).TrimEnd('F'));
        return result.ToString();
    }

    /// <summary>Encodes and succeeds only when decoding gives back exactly the identifier; a loss is logged.</summary>
    public static bool TryEncodeVerified(string? orderId, out string? uuid)
    {
        uuid = Encode(orderId);
        if (string.IsNullOrEmpty(uuid))
            return false;
        string? decoded = Decode(uuid);
        if (string.Equals(decoded, orderId, StringComparison.Ordinal))
            return true;
        Debug.LogError($"{LossError}\"{orderId}\" comes back as \"{decoded}\" from {uuid}.");
        uuid = null;
        return false;
    }

    /// <summary>The packing step: false for an absent or empty identifier.</summary>
    public static bool TryBuildUuid(string? orderId, out Guid value)
    {
        value = Guid.Empty;
        if (string.IsNullOrEmpty(orderId))
            return false;
        int k = 0;
        while (k < orderId.Length && !char.IsAsciiDigit(orderId[k]))
            k++;
        int n = Math.Min(k, MaxPrefix);
        var text = new StringBuilder();
        text.Append(n.ToString("X", CultureInfo.InvariantCulture));
        for (int i = 0; i < n; i++)
            text.Append(((int)orderId[i]).ToString("X2", CultureInfo.InvariantCulture));
        if (k < orderId.Length)
            text.Append(orderId, k, orderId.Length - k);
        var packed = new StringBuilder(Digits + 4);
        for (int i = 0; i < text.Length && packed.Length < Digits; i++)
        {
            char c = char.ToUpperInvariant(text[i]);
            packed.Append(char.IsAsciiHexDigitUpper(c) || char.IsAsciiDigit(c) ? c : 'F');
        }
        packed.Append('F', Digits - packed.Length);
        foreach (int at in (int[])[20, 16, 12, 8])
            packed.Insert(at, '-');
        return Guid.TryParse(packed.ToString(), out value);
    }

    private static int HexValue(char c)
        => char.IsAsciiHexDigit(c) ? Convert.ToInt32(c.ToString(), 16) : throw new FormatException($"'{c}' is not a hexadecimal digit.");
}
