using System.Text;
using LocalServer.Http;

namespace LocalServer.Push;

/// <summary>How the receipt route answers.</summary>
public enum ReceiptFault
{
    None,
    /// <summary>Answers with code 1.</summary>
    CodeOne,
    MemberMissing,
    NotJson,
    ServerError,
    /// <summary>Closes the connection without an answer.</summary>
    Close,
}

/// <summary>
/// The push messaging endpoints on loopback: the device registration route records the bodies it gets, and the
/// receipt route answers <c>{"code":0}</c> unless a fault is set.
/// </summary>
public sealed class PushServer : LoopbackHttpServer
{
    public const string RegistrationPath = "/push/register";
    public const string ReceiptPath = "/push/receipt";
    public const string CodeMember = "code";

    private readonly List<HttpApiRequest> registrations = [];
    private readonly List<HttpApiRequest> receipts = [];

    public PushServer() : base(0) { }

    public ReceiptFault Fault { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<HttpApiRequest> Registrations
    {
        get
        {
            lock (registrations)
                return [.. registrations];
        }
    }

    public IReadOnlyList<HttpApiRequest> Receipts
    {
        get
        {
            lock (registrations)
                return [.. receipts];
        }
    }

    public PushServer Start()
    {
        Listen();
        return this;
    }

    private protected override Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        switch (request.Path)
        {
            case RegistrationPath when request.Method == "POST":
                lock (registrations)
                    registrations.Add(request);
                return Task.FromResult<HttpApiServer.Answer?>(HttpApiServer.Answer.Text(200, "{}"));
            case ReceiptPath when request.Method == "POST":
                lock (registrations)
                    receipts.Add(request);
                return Task.FromResult(Fault switch
                {
                    ReceiptFault.CodeOne => Json($$"""{"{{CodeMember}}":1}"""),
                    ReceiptFault.MemberMissing => Json("""{"ok":true}"""),
                    ReceiptFault.NotJson => HttpApiServer.Answer.Text(200, "<html>not json</html>"),
                    ReceiptFault.ServerError => HttpApiServer.Answer.Text(500, "server error"),
                    ReceiptFault.Close => null,
                    _ => Json($$"""{"{{CodeMember}}":0}"""),
                });
            default:
                return Task.FromResult<HttpApiServer.Answer?>(HttpApiServer.Answer.Text(404, "not found"));
        }
    }

    private static HttpApiServer.Answer? Json(string text) => new(200, Encoding.UTF8.GetBytes(text), [("Content-Type", "application/json")]);
}
