using Client.Net;

namespace Client.Shell;

/// <summary>
/// The client module that carries network results into the scripts. TCP packets and HTTP results reach
/// the scripts at once, while the connection manager or the HTTP client hands them over; a TCP close, an
/// HTTP error and a network detection result are kept and delivered at the module's next update, at most
/// one of each per frame.
/// </summary>
public sealed class NetModule : IClientModule
{
    /// <summary>The global script function called once when the module starts, without arguments.</summary>
    public const string NetworkInitFunction = "OnNetworkInit";

    /// <summary>The global script function that receives HTTP results: (request id, text or byte string).</summary>
    public const string HttpFunction = "OnHttpResponse";

    private const string Blank = "";

    private LuaModule? lua;
    private string pendingTcpError = Blank;
    private string pendingHttpId = Blank;
    private string pendingHttpError = Blank;
    private string pendingDetection = Blank;

    public string ModuleName => ModuleNames.Net;

    public bool Initialize(IModuleOwner owner)
    {
        lua = owner.GetModule(ModuleNames.Lua) as LuaModule;
        using (var init = LuaModule.GetFunction(NetworkInitFunction))
            init?.Call(Scripting.ScriptErrorMode.Report);
        var tcp = TcpManager.getInstance();
        tcp.inputDelegate += OnTcpInput;
        tcp.closedDelegate += OnTcpClosed;
        var http = Net.HttpClient.getInstance();
        http.textHandler += OnHttpText;
        http.bytesHandler += OnHttpBytes;
        http.errorHandler += OnHttpError;
        BootSeams.Network.DetectionHandler += OnDetection;
        return true;
    }

    public void Dispose()
    {
        var tcp = TcpManager.getInstance();
        tcp.inputDelegate -= OnTcpInput;
        tcp.closedDelegate -= OnTcpClosed;
        var http = Net.HttpClient.getInstance();
        http.textHandler -= OnHttpText;
        http.bytesHandler -= OnHttpBytes;
        http.errorHandler -= OnHttpError;
        BootSeams.Network.DetectionHandler -= OnDetection;
    }

    /// <summary>Delivers the kept TCP close, then the kept HTTP error, then the kept detection result.</summary>
    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        Deliver(ref pendingTcpError, ClientEventIds.TcpError);
        if (pendingHttpError != Blank)
        {
            var (id, error) = (pendingHttpId, pendingHttpError);
            pendingHttpId = pendingHttpError = Blank;
            lua?.Call(LuaModule.NetworkFunction, ClientEventIds.HttpError, id, error);
        }
        Deliver(ref pendingDetection, ClientEventIds.NetworkDetection);
    }

    private void Deliver(ref string pending, int eventId)
    {
        if (pending == Blank)
            return;
        string text = pending;
        pending = Blank;
        lua?.RaiseNetworkEvent(eventId, text);
    }

    private void OnTcpInput(InputPacket inputPacket) => lua?.CallWithPacket(LuaModule.NetworkFunction, inputPacket);

    /// <summary>A second close in the same frame replaces the first.</summary>
    private void OnTcpClosed(string err) => pendingTcpError = err;

    private void OnDetection(string res) => pendingDetection = res;

    private void OnHttpText(string id, object json)
    {
        if (lua is not null)
            LuaModule.State?.CallGlobal(HttpFunction, Scripting.ScriptErrorMode.Report, id, json);
    }

    private void OnHttpBytes(string id, object json) => lua?.CallWithBytes(HttpFunction, id, (byte[])json);

    /// <summary>The HTTP client never raises this; failed requests reach the HTTP function as error-prefixed results.</summary>
    private void OnHttpError(string id, string err) => (pendingHttpId, pendingHttpError) = (id, err);
}
