using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using WebRequest = Engine.WebRequest;

namespace Client.Net;

/// <summary>
/// Resolves a host name to IPv4 and IPv6 addresses over HTTPS, without the platform's name resolution: asks both
/// DNS-over-HTTPS providers at once for A and AAAA records in the JSON answer format. A lookup starts with
/// <see cref="Begin"/> and is polled once per frame with <see cref="TryGetResult"/>; nothing blocks.
/// </summary>
public sealed class DohResolver
{
    public const int TypeA = 1;
    public const int TypeAAAA = 28;
    public const int TypeCname = 5;
    public const int DefaultTtl = 300;
    public const int MaxAddressesPerAnswer = 4;
    public const int MaxCnameLinks = 8;
    public const int QueryTimeoutSeconds = 3;

    public const string NameParameter = "?name=";
    public const string TypeParameter = "&type=";
    public const string AcceptHeader = "Accept";
    public const string MediaType = "application/dns-json";

    public const string PendingText = "lookup pending";
    public const string ParseFailureText = "answer not usable";
    public const string StatusPrefix = "dns status ";
    public const string HttpPrefix = "dns http ";
    public const string NoAddressText = "no address in the answers";
    public const string TimeoutPrefix = "lookup timed out: ";

    private static readonly int[] types = [TypeA, TypeAAAA];

    private readonly List<(WebRequest Request, int Type)> pendingQueries = [];
    private readonly List<string> addressList = [];
    private readonly Func<string[]> providers;
    private string name = "";
    private float deadline;
    private float lookupStart;
    private float expiresAt;
    private bool gotA;
    private bool gotAAAA;
    private string[]? lastResult;

    /// <param name="providers">The providers' query URLs, read at each lookup; by default the two of <see cref="NetSettings"/>.</param>
    public DohResolver(Func<string[]>? providers = null) =>
        this.providers = providers ?? (static () => [NetSettings.DohProviderUrl1, NetSettings.DohProviderUrl2]);

    /// <summary>When <see cref="TryGetCached"/>'s addresses expire, on the engine's real-time clock; 0 when there are none.</summary>
    public float ResultExpiry { get; private set; }

    public bool IsRunning { get; set; }

    /// <summary>How long the current or last lookup may take, in seconds.</summary>
    internal float LookupLimit => deadline - lookupStart;

    /// <summary>Why the last lookup gave no address; blank after a successful one.</summary>
    public string LastError { get; set; } = "";

    /// <summary>Starts a lookup of the name, cancelling one in flight: four queries at once, each limited to 3 s.</summary>
    public void Begin(string name, float timeout)
    {
        ArgumentNullException.ThrowIfNull(name);
        Cancel();
        addressList.Clear();
        IsRunning = true;
        this.name = name;
        gotA = gotAAAA = false;
        LastError = PendingText;
        lookupStart = Now;
        deadline = lookupStart + timeout;
        expiresAt = lookupStart + DefaultTtl;
        foreach (var provider in providers())
        {
            foreach (int type in types)
            {
                WebRequest? request = null;
                try
                {
                    string url = provider + NameParameter + Uri.EscapeDataString(name) + TypeParameter + type.ToString(CultureInfo.InvariantCulture);
                    request = new WebRequest(url, WebRequest.MethodGet, new DownloadHandlerBuffer())
                    {
                        Timeout = QueryTimeoutSeconds,
                        RedirectLimit = 0,
                    };
                    request.SetRequestHeader(AcceptHeader, MediaType);
                    pendingQueries.Add((request, type));
                    request.SendWebRequest();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
                {
                    LastError = e.GetType().Name;
                    if (request is not null)
                    {
                        pendingQueries.RemoveAll(q => q.Request == request);
                        request.Dispose();
                    }
                }
            }
        }
    }

    /// <summary>
    /// Polls the lookup: false while it is still running; true once it has finished, with its addresses (empty
    /// when none were found, the reason then in <see cref="LastError"/>).
    /// </summary>
    public bool TryGetResult(out string[]? addresses)
    {
        for (int i = pendingQueries.Count - 1; i >= 0; i--)
        {
            var (request, type) = pendingQueries[i];
            if (!request.IsDone)
                continue;
            Take(request, type);
            request.Dispose();
            pendingQueries.RemoveAt(i);
        }
        float now = Now;
        if (pendingQueries.Count > 0 && !(gotA && gotAAAA) && now < deadline)
        {
            addresses = null;
            return false;
        }
        if (addressList.Count == 0)
        {
            if (gotA && gotAAAA)
                LastError = NoAddressText;
            else if (pendingQueries.Count > 0 && now >= deadline)
                LastError = TimeoutPrefix + LastError;
        }
        Cancel();
        addresses = [.. addressList];
        if (addresses.Length == 0)
            return true;
        LastError = "";
        ResultExpiry = expiresAt;
        lastResult = addresses;
        return true;
    }

    /// <summary>Aborts every query in flight; the cached result stays.</summary>
    public void Cancel()
    {
        foreach (var (request, _) in pendingQueries)
            request.Dispose();
        pendingQueries.Clear();
        IsRunning = false;
    }

    /// <summary>Forgets the cached result.</summary>
    public void Invalidate()
    {
        lastResult = null;
        ResultExpiry = 0;
    }

    /// <summary>The addresses of the last successful lookup while they have not expired; false when there are none.</summary>
    public bool TryGetCached(bool useCache, out string[]? addresses)
    {
        if (useCache && Now < ResultExpiry && lastResult is { Length: > 0 } result)
        {
            addresses = result;
            return true;
        }
        addresses = null;
        return false;
    }

    /// <summary>
    /// Reads one JSON answer to a query of <paramref name="name"/> and <paramref name="type"/>: the addresses of the
    /// type owned by the end of the name's alias chain (at most four, neither loopback nor unspecified), and the
    /// smallest TTL of the records used. False when the answer is not a complete, successful answer to that query.
    /// </summary>
    public static bool ParseAnswer(string json, string name, int type, out string[] addresses, out int ttl)
    {
        addresses = [];
        ttl = DefaultTtl;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("Status", out var status) || status.GetInt32() != 0)
                return false;
            if (root.TryGetProperty("TC", out var truncated) && truncated.GetBoolean())
                return false;
            if (!root.TryGetProperty("Question", out var question) || question.ValueKind != JsonValueKind.Array || question.GetArrayLength() != 1)
                return false;
            var asked = question[0];
            if (asked.GetProperty("type").GetInt32() != type || !NamesEqual(asked.GetProperty("name").GetString(), name))
                return false;
            if (!root.TryGetProperty("Answer", out var answer) || answer.ValueKind != JsonValueKind.Array)
                return true;
            long smallest = DefaultTtl;
            string current = name;
            for (int link = 0; link < MaxCnameLinks; link++)
            {
                JsonElement? alias = null;
                foreach (var record in answer.EnumerateArray())
                {
                    if (record.GetProperty("type").GetInt32() == TypeCname && NamesEqual(record.GetProperty("name").GetString(), current))
                    {
                        alias = record;
                        break;
                    }
                }
                if (alias is not { } found)
                    break;
                smallest = Math.Min(smallest, Ttl(found));
                string? target = found.TryGetProperty("data", out var data) ? data.GetString() : null;
                if (string.IsNullOrEmpty(target))
                    break;
                current = target;
            }
            var family = type == TypeA ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
            var found4 = new List<string>();
            foreach (var record in answer.EnumerateArray())
            {
                if (record.GetProperty("type").GetInt32() != type || !NamesEqual(record.GetProperty("name").GetString(), current))
                    continue;
                string? data = record.TryGetProperty("data", out var value) ? value.GetString() : null;
                if (data is null || !IPAddress.TryParse(data, out var address) || address.AddressFamily != family
                    || Unusable(address))
                    continue;
                smallest = Math.Min(smallest, Ttl(record));
                string text = address.ToString();
                if (!found4.Contains(text) && found4.Count < MaxAddressesPerAnswer)
                    found4.Add(text);
            }
            addresses = [.. found4];
            ttl = (int)smallest;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            addresses = [];
            ttl = DefaultTtl;
            return false;
        }
    }

    /// <summary>Whether two host names are one: trailing dots removed, letter case ignored; false when either is missing.</summary>
    public static bool NamesEqual(string? a, string? b) =>
        a is not null && b is not null && string.Equals(a.TrimEnd('.'), b.TrimEnd('.'), StringComparison.OrdinalIgnoreCase);

    private static long Ttl(JsonElement record) =>
        record.TryGetProperty("TTL", out var ttl) && ttl.ValueKind != JsonValueKind.Null ? Math.Max(0, ttl.GetInt64()) : 0;

    private void Take(WebRequest request, int type)
    {
        if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success)
        {
            string body = request.DownloadHandler?.Data is { } data ? Encoding.UTF8.GetString(data) : "";
            if (ParseAnswer(body, name, type, out var found, out int ttl))
            {
                if (type == TypeA)
                    gotA = true;
                else
                    gotAAAA = true;
                if (found.Length > 0)
                {
                    expiresAt = Math.Min(expiresAt, lookupStart + ttl);
                    foreach (var address in found)
                        if (!addressList.Contains(address))
                            addressList.Add(address);
                }
                return;
            }
            LastError = ParseFailureText;
            try
            {
                using var document = JsonDocument.Parse(body);
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("Status", out var status)
                    && status.GetInt32() is var code and not 0)
                    LastError = StatusPrefix + code.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                // The body is no JSON with a status: the parse-failure text stands.
            }
        }
        else if (request.ResponseCode > 399 || string.IsNullOrEmpty(request.Error))
        {
            LastError = HttpPrefix + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            LastError = request.Error;
        }
    }

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>Loopback and unspecified addresses, also in their IPv4-mapped IPv6 form, are no answer to connect to.</summary>
    private static bool Unusable(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);
    }
}
