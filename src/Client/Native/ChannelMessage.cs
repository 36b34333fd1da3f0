/*
 * Turns name and value pairs into one JSON text for the native-result channel: Write streams the
 * members into a memory buffer, and WriteValue picks the writer call by each value's runtime type
 * or throws.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Client.Native;

/// <summary>Writes channel messages: one compact JSON object, members in the order given.</summary>
internal static class ChannelMessage
{
    // Text other than the characters JSON must escape is written as it is, so non-Latin texts stay readable.
    private static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(IEnumerable<KeyValuePair<string, object?>> map)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in map)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, name, value);
            }
            writer.WriteEndObject();
        }
        // Disposing the writer above has flushed its output into the buffer. GetBuffer returns the
        // whole backing array, which can be longer than the text, so Length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter writer, string name, object? value)
    {
        switch (value)
        {
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case int n: writer.WriteNumberValue(n); break;
            case long n: writer.WriteNumberValue(n); break;
            case float x: writer.WriteNumberValue(x); break;
            case double x: writer.WriteNumberValue(x); break;
            // A boxed enumeration does not match the int case even when int is its underlying
            // type, so it is converted here.
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            // A null value lands here too, so a caller must replace it beforehand.
            // DeviceServices.PostSdkEvent catches this, logs a warning and sends nothing.
            default: throw new NotSupportedException($"the member {name} holds a {value?.GetType().Name ?? "null"}, which a channel message cannot carry.");
        }
    }
}
