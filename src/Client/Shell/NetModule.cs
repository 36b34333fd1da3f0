using Client.Net;

namespace Client.Shell;

/// <summary>
/// The client module that carries network results into the scripts. TCP packets reach the scripts'
/// network function at once, while the connection manager hands them over; a TCP close and a network
/// detection result are kept and delivered at the module's next update, at most one of each per frame.
/// </summary>
public sealed class NetModule : IClientModule
{
    /// <summary>The global script function called once when the module starts, without arguments.</summary>
    public const string NetworkInitFunction = "OnNetworkInit";

    private const string Blank = "";

    private LuaModule? lua;
    private string pendingTcpError = Blank;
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
        BootSeams.Network.DetectionHandler += OnDetection;
        return true;
    }

    public void Dispose()
    {
        var tcp = TcpManager.getInstance();
        tcp.inputDelegate -= OnTcpInput;
        tcp.closedDelegate -= OnTcpClosed;
        BootSeams.Network.DetectionHandler -= OnDetection;
    }

    /// <summary>Delivers the kept TCP close, then the kept detection result.</summary>
    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        Deliver(ref pendingTcpError, ClientEventIds.TcpError);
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
}
