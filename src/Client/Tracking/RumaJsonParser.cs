using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Qor_Dorn_SDK;

public enum UserPropertiesSetPrepareOutcome
{
    InvalidJson = 0,
    NoPayload = 1,
    Ok = 2,
}

public readonly record struct UserPropertiesSetPrepareResult(UserPropertiesSetPrepareOutcome Outcome, string? JsonPayload)
{
    public static UserPropertiesSetPrepareResult Fail(UserPropertiesSetPrepareOutcome outcome) => new(outcome, null);
}

/// <summary>
/// The tracking SDK's own JSON reader and writer. Objects read into maps that keep their keys'
/// first positions; numbers read as 32-bit or 64-bit integers or 64-bit floats. Output is compact.
/// </summary>
public static class RumaJsonParser
{
    public const int DefaultMaxDepth = 64;
    public const int UnlimitedDepth = int.MaxValue;

    /// <summary>
    /// The deepest nesting read whatever limit the caller asks for, <see cref="UnlimitedDepth"/> included: far above any
    /// real document, and low enough that the recursive reader stays well inside a thread's stack.
    /// </summary>
    public const int MaxNestingDepth = 1000;

    private static readonly SearchValues<char> numberCharacters = SearchValues.Create("0123456789+-.eE");

    private const string SessionRecordClosing = ",\"event_kind\":\"session\"";
    private const string EventRecordClosing = ",\"event_kind\":\"event\"";

    // ----- reading -----

    /// <summary>Parses one JSON object; raises a format failure on bad input. The empty text gives an empty map.</summary>
    public static Dictionary<string, object?> Deserialize(string? jsonString, int maxDepth = DefaultMaxDepth)
    {
        if (string.IsNullOrEmpty(jsonString)) return [];
        int pos = 0, level = 0;
        SkipWhitespace(jsonString, ref pos);
        if (pos >= jsonString.Length || jsonString[pos] != '{') throw new FormatException("JSON text must start with an object");
        pos++;
        var result = ParseObjectAfterOpeningBrace(jsonString, ref pos, ref level, Math.Clamp(maxDepth, 1, MaxNestingDepth));
        SkipWhitespace(jsonString, ref pos);
        if (pos < jsonString.Length) throw new FormatException($"unexpected '{jsonString[pos]}' after the JSON object");
        return result;
    }

    /// <summary>Never raises a format failure: false and an empty map for bad input.</summary>
    public static bool TryDeserialize(string? json, out Dictionary<string, object?> result, int maxDepth = DefaultMaxDepth)
    {
        result = [];
        if (string.IsNullOrEmpty(json)) return true;
        try
        {
            result = Deserialize(json, maxDepth);
            return true;
        }
        catch (FormatException)
        {
            result = [];
            return false;
        }
    }

    private static void SkipWhitespace(string s, ref int pos)
    {
        while (pos < s.Length && s[pos] is ' ' or '\t' or '\n' or '\r') pos++;
    }

    private static Dictionary<string, object?> ParseObjectAfterOpeningBrace(string s, ref int pos, ref int level, int limit)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (true)
        {
            SkipWhitespace(s, ref pos);
            if (pos >= s.Length) throw new FormatException("JSON object is not closed");
            if (s[pos] == '}')
            {
                pos++;
                return map;
            }
            var key = ParseJsonString(s, ref pos);
            SkipWhitespace(s, ref pos);
            RequireColon(s, ref pos);
            SkipWhitespace(s, ref pos);
            map[key] = ParseValue(s, ref pos, ref level, limit);
            SkipWhitespace(s, ref pos);
            if (pos >= s.Length) throw new FormatException("JSON object is not closed");
            char next = s[pos++];
            if (next == '}') return map;
            if (next != ',') throw new FormatException($"expected ',' or '}}' in a JSON object, found '{next}'");
        }
    }

    private static List<object?> ParseArrayAfterOpeningBracket(string s, ref int pos, ref int level, int limit)
    {
        var list = new List<object?>();
        while (true)
        {
            SkipWhitespace(s, ref pos);
            if (pos >= s.Length) throw new FormatException("JSON array is not closed");
            if (s[pos] == ']')
            {
                pos++;
                return list;
            }
            list.Add(ParseValue(s, ref pos, ref level, limit));
            SkipWhitespace(s, ref pos);
            if (pos >= s.Length) throw new FormatException("JSON array is not closed");
            char next = s[pos++];
            if (next == ']') return list;
            if (next != ',') throw new FormatException($"expected ',' or ']' in a JSON array, found '{next}'");
        }
    }

    private static object? ParseValue(string s, ref int pos, ref int level, int limit)
    {
        SkipWhitespace(s, ref pos);
        if (pos >= s.Length) throw new FormatException("JSON value missing at the end of the text");
        char c = s[pos];
        switch (c)
        {
            case '"':
                return ParseJsonString(s, ref pos);
            case '{' or '[':
                if (level + 1 > limit) throw new FormatException($"JSON nesting deeper than {limit} levels");
                // A thread with a small stack gets a format failure too, never a stack overflow.
                if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new FormatException("JSON nesting too deep for this thread");
                level++;
                pos++;
                try
                {
                    return c == '{' ? ParseObjectAfterOpeningBrace(s, ref pos, ref level, limit) : ParseArrayAfterOpeningBracket(s, ref pos, ref level, limit);
                }
                finally
                {
                    level = Math.Max(0, level - 1);
                }
            case ',' or ']' or '}':
                throw new FormatException($"JSON value missing before '{c}'");
            default:
                return ParsePrimitive(s, ref pos);
        }
    }

    private static object? ParsePrimitive(string s, ref int pos)
    {
        int start = pos;
        while (pos < s.Length && s[pos] is not (' ' or '\t' or '\n' or '\r' or ',' or ']' or '}')) pos++;
        var token = s.AsSpan(start, pos - start);
        switch (token)
        {
            case "true": return true;
            case "false": return false;
            case "null": return null;
            case "": throw new FormatException("JSON value missing");
        }
        // Only the characters of a number: the platform's number parsing would also pass over trailing NULs.
        if ((token[0] == '-' || char.IsAsciiDigit(token[0])) && !token.ContainsAnyExcept(numberCharacters))
        {
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return i;
            if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return l;
            if (double.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
                return d;
        }
        throw new FormatException($"invalid JSON token '{token}'");
    }

    private static string ParseJsonString(string s, ref int pos)
    {
        if (pos >= s.Length || s[pos] != '"') throw new FormatException("expected a JSON string");
        pos++;
        var text = new StringBuilder(64);
        while (true)
        {
            if (pos >= s.Length) throw new FormatException("JSON string is not closed");
            char c = s[pos++];
            if (c == '"') return text.ToString();
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            if (pos >= s.Length) throw new FormatException("JSON string ends inside an escape");
            char escaped = s[pos++];
            text.Append(escaped switch
            {
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => ReadUnicodeEscapedCodeUnit(s, ref pos),
                _ => escaped,
            });
        }
    }

    private static char ReadUnicodeEscapedCodeUnit(string s, ref int pos)
    {
        if (pos + 4 > s.Length) throw new FormatException("a \\u escape needs four hexadecimal digits");
        int unit = 0;
        for (int end = pos + 4; pos < end; pos++)
        {
            int digit = HexDigitValue(s[pos]);
            if (digit < 0) throw new FormatException("a \\u escape needs four hexadecimal digits");
            unit = unit * 16 + digit;
        }
        return (char)unit;
    }

    private static int HexDigitValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static void RequireColon(string s, ref int pos)
    {
        SkipWhitespace(s, ref pos);
        if (pos >= s.Length) throw new FormatException("expected ':' but the JSON text ended");
        if (s[pos] != ':') throw new FormatException($"expected ':' in a JSON object, found '{s[pos]}'");
        pos++;
    }

    // ----- writing -----

    public static string SerializeDictionary(IDictionary<string, object?>? dict)
    {
        if (dict == null) return "null";
        var sb = new StringBuilder(Math.Max(16, dict.Count * 32));
        SerializeDictionaryInternal(dict, sb);
        return sb.ToString();
    }

    public static void SerializeDictionaryInternal(IDictionary<string, object?>? dict, StringBuilder sb)
    {
        if (dict == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in dict)
        {
            if (!first) sb.Append(',');
            first = false;
            SerializeString(key, sb);
            sb.Append(':');
            SerializeValue(value, sb);
        }
        sb.Append('}');
    }

    public static void SerializeValue(object? value, StringBuilder sb)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string text:
                SerializeString(text, sb);
                break;
            case bool flag:
                sb.Append(flag ? "true" : "false");
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case float f:
                // JSON has no literal for a value that is not finite.
                if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append("null");
                break;
            case double d:
                if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append("null");
                break;
            case IDictionary<string, object?> map:
                SerializeDictionaryInternal(map, sb);
                break;
            case IList<object?> list:
                SerializeList(list, sb);
                break;
            case Array array:
                SerializeArray(array, sb);
                break;
            default:
                SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture), sb);
                break;
        }
    }

    public static void SerializeString(string? str, StringBuilder sb)
    {
        if (str == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (char c in str)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }

    public static void SerializeList(IList<object?> list, StringBuilder sb)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            SerializeValue(list[i], sb);
        }
        sb.Append(']');
    }

    public static void SerializeArray(Array array, StringBuilder sb)
    {
        sb.Append('[');
        bool first = true;
        foreach (var element in array)
        {
            if (!first) sb.Append(',');
            first = false;
            SerializeValue(element, sb);
        }
        sb.Append(']');
    }

    /// <summary>The JSON array of a batch: event records in their record form, anything else as a value.</summary>
    public static string SerializeEventList(IList? eventList)
    {
        if (eventList == null) return "null";
        var sb = new StringBuilder(Math.Max(16, eventList.Count * 256));
        sb.Append('[');
        for (int i = 0; i < eventList.Count; i++)
        {
            if (i > 0) sb.Append(',');
            switch (eventList[i])
            {
                case SessionEventData session: SerializeSessionEventData(session, sb); break;
                case EventData data: SerializeEventData(data, sb); break;
                case var other: SerializeValue(other, sb); break;
            }
        }
        return sb.Append(']').ToString();
    }

    public static string SerializeSessionEventData(SessionEventData? data) => SerializeRecord(data, SessionRecordClosing);

    public static string SerializeEventData(EventData? data) => SerializeRecord(data, EventRecordClosing);

    public static void SerializeSessionEventData(SessionEventData? data, StringBuilder sb) => SerializeRecord(data, SessionRecordClosing, sb);

    public static void SerializeEventData(EventData? data, StringBuilder sb) => SerializeRecord(data, EventRecordClosing, sb);

    private static string SerializeRecord(TrackingEventRecord? data, string closing)
    {
        var sb = new StringBuilder(256);
        SerializeRecord(data, closing, sb);
        return sb.ToString();
    }

    private static void SerializeRecord(TrackingEventRecord? data, string closing, StringBuilder sb)
    {
        if (data == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append("{\"uuid\":");
        SerializeString(data.uuid, sb);
        sb.Append(",\"event_name\":");
        SerializeString(data.event_name, sb);
        sb.Append(",\"event_timestamp\":").Append(data.event_timestamp.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"public_properties\":");
        SerializeString(data.public_properties, sb);
        sb.Append(",\"event_properties\":");
        SerializeDictionaryInternal(data.event_properties, sb);
        sb.Append(",\"snum\":").Append(data.snum.ToString(CultureInfo.InvariantCulture));
        sb.Append(closing).Append('}');
    }

    // ----- other -----

    /// <summary>Checks a user-properties text and gives its compact form.</summary>
    public static UserPropertiesSetPrepareResult PrepareUserPropertiesSetInput(string? userPropertiesJson)
    {
        if (string.IsNullOrWhiteSpace(userPropertiesJson)) return UserPropertiesSetPrepareResult.Fail(UserPropertiesSetPrepareOutcome.NoPayload);
        return TryDeserialize(userPropertiesJson.Trim(), out var map, UnlimitedDepth)
            ? new UserPropertiesSetPrepareResult(UserPropertiesSetPrepareOutcome.Ok, SerializeDictionary(map))
            : UserPropertiesSetPrepareResult.Fail(UserPropertiesSetPrepareOutcome.InvalidJson);
    }

    /// <summary>The text, cut to its first maxChars characters with a note of how many were cut.</summary>
    public static string? TruncateForDiagnostics(string? s, int maxChars)
    {
        if (string.IsNullOrEmpty(s) || s.Length <= maxChars) return s;
        return string.Concat(s.AsSpan(0, maxChars), $"...(+{s.Length - maxChars} chars)");
    }
}
