using System.Globalization;
using System.Text;
using Scripting.Binding;

namespace Client.Net;

/// <summary>
/// A request as the scripts describe it: an id that its result carries, the address in parts, and
/// the query or form arguments in the order they were added. Nothing is escaped: the scripts escape
/// the values that need it.
/// </summary>
[ScriptClass]
public sealed class HttpRequest
{
    /// <summary>The default scheme, also the source label of HTTP diagnostics.</summary>
    public const string DefaultProtocol = "http";

    public const string SchemeSeparator = "://";
    public const string HostPortSeparator = NetLabels.EndpointSeparator;
    public const string PathSeparator = "/";

    private const string PairSeparator = "&";
    private const string KeyValueSeparator = "=";

    private readonly OrderedDictionary<string, string> pairs = new(StringComparer.Ordinal);

    [ScriptMember]
    public HttpRequest(string id, string host, string path)
        : this(id, DefaultProtocol, host, 80, path)
    {
    }

    [ScriptMember]
    public HttpRequest(string id, string host, int port, string path)
        : this(id, DefaultProtocol, host, port, path)
    {
    }

    [ScriptMember]
    public HttpRequest(string id, string protocol, string host, int port, string path)
    {
        this.id = id ?? "";
        this.protocol = protocol;
        this.host = host;
        this.port = port;
        this.path = path;
    }

    [ScriptMember]
    public string id { get; }

    [ScriptMember]
    public IReadOnlyDictionary<string, string> arguments => pairs;

    [ScriptMember]
    public string protocol { get; set; }

    [ScriptMember]
    public string host { get; set; }

    [ScriptMember]
    public int port { get; set; }

    [ScriptMember]
    public string path { get; set; }

    /// <summary>Scheme, host, port and path as given, nothing escaped.</summary>
    public string BaseUrl =>
        string.Concat(protocol, SchemeSeparator, host, HostPortSeparator, port.ToString(CultureInfo.InvariantCulture), PathSeparator, path);

    /// <summary>Adds a pair; a key that is already present is refused.</summary>
    /// <exception cref="ArgumentException">The key is already present.</exception>
    [ScriptMember]
    public void addArgument(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!pairs.TryAdd(key, value))
            throw new ArgumentException($"The request {id} already has an argument \"{key}\".", nameof(key));
    }

    public void addArgument(string key, int value) => addArgument(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Adds a number: a whole number as its integer digits, any other in the general format of a 32-bit
    /// float (at most 7 significant digits), both in invariant notation.
    /// </summary>
    [ScriptMember]
    public void addArgument(string key, double value) => addArgument(key, NumberText(value));

    /// <summary>The arguments as "k=v" pairs joined by "&amp;", in the order they were added.</summary>
    public string ArgumentText()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (text.Length > 0)
                text.Append(PairSeparator);
            text.Append(key).Append(KeyValueSeparator).Append(value);
        }
        return text.ToString();
    }

    private static string NumberText(double value)
    {
        // A whole number goes out as its digits: its float form would round an id such as 123456789 to 1.234568E+08.
        const double LongRange = 9.2233720368547758E18;
        if (double.IsFinite(value) && Math.Floor(value) == value && Math.Abs(value) < LongRange)
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        return ((float)value).ToString("G7", CultureInfo.InvariantCulture);
    }
}
