using Client.Common;
using Client.UI.Views;

namespace Client.Shell;

/// <summary>
/// The last boot state: creates and initialises the client modules, then every frame ticks them in
/// order and lets the network deliver what has arrived.
/// </summary>
public sealed class AppRunState(QorPokerClient owner, Func<IReadOnlyList<IClientModule>> createModules)
    : BootState(owner, AppState.AppRun, "AppRun")
{
    private const int NoModules = 0;
    private const int ModulesCreated = 1;
    private const int ModulesInitialised = 2;

    private IReadOnlyList<IClientModule> modules = [];
    private int phase = NoModules;

    /// <summary>The modules this state created, in creation order.</summary>
    public IReadOnlyList<IClientModule> Modules => modules;

    /// <summary>The client modules in creation order: native, input, Lua, net. Each module's subsystem adds it here.</summary>
    public static IReadOnlyList<IClientModule> CreateClientModules() => [new NativeModule(), new InputModule(), new LuaModule(), new NetModule()];

    public override void Enter(StateBase? previous)
    {
        Report(StartupSteps.Run);
        try
        {
            QorPokerClient.SetLoadingText(ClientTexts.GetStageTitle(AppState.AppRun), 1f);
            BootSeams.Update.EnqueueAutoDownloadGroups();
            PrefsStore.SetInt(AppConstants.RunReachedKey, 1);
            AppLogger.WriteLog("Entering the run stage.", LogLevel.InformationLevel);
            CreateModules();
            InitializeModules();
        }
        catch (Exception e)
        {
            Fail(StartupSteps.Run, "The game could not start. " + Now() + " " + ClientTexts.ErrorCodeLabel, e);
        }
    }

    public void CreateModules()
    {
        if (phase != NoModules)
            return;
        modules = createModules();
        foreach (var module in modules)
            Owner.AddModule(module);
        phase = ModulesCreated;
    }

    public void InitializeModules()
    {
        if (phase != ModulesCreated)
            return;
        foreach (var module in modules)
        {
            if (module.Initialize(Owner))
                continue;
            Report(StartupSteps.Module, StartupSteps.Failure, module.ModuleName);
            AppLogger.WriteLog("The module " + module.ModuleName + " failed to initialise.", LogLevel.ErrorLevel);
        }
        phase = ModulesInitialised;
    }

    public override void Update(float deltaTime, float unscaleTime)
    {
        if (phase != ModulesInitialised)
            return;
        // One failing module must neither stop the others nor starve the network delivery.
        var registered = Owner.GetModules();
        for (int i = 0; i < registered.Count; i++)
        {
            var module = registered[i];
            try
            {
                module.OnUpdate(deltaTime, unscaleTime);
            }
            catch (Exception e)
            {
                AppLogger.WriteLog($"The module {module.ModuleName} failed in its update: {e}", LogLevel.ErrorLevel);
            }
        }
        var network = BootSeams.Network;
        network.TickClient();
        network.ReleaseMessage();
    }

    public override void Exit(StateBase? next)
    {
        phase = NoModules;
        Owner.ClearModules();
    }
}
