using System.Collections;
using System.Text;
using Client.Common;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>The asset side of the script host in a test: scripts served from memory, loads that fail, and the repair requests.</summary>
internal sealed class ScriptAssets : IUpdateSeam
{
    public readonly Dictionary<string, string> Scripts = [];
    public readonly Dictionary<string, Exception> Failing = [];
    public readonly List<string> Repairs = [];

    public event MarlowDelegates.ObjectDelegate? InitCallBack;

    public void RaiseInit(string id, object? payload) => InitCallBack?.Invoke(id, payload);

    public bool HasInitSubscriber => InitCallBack is not null;

    public T? LoadAsset<T>(string path) where T : class
    {
        if (Failing.TryGetValue(path, out var failure))
            throw failure;
        return Scripts.TryGetValue(path, out var source) ? new TextAsset(path, Encoding.UTF8.GetBytes(source)) as T : null;
    }

    public void TryHandleAssetBundleLoadError(string message) => Repairs.Add(message);

    public bool IsLocalHotfix => false;

    public string BuildLocalHotfixConfigUrl() => "";

    public IEnumerator FetchHotUpdateConfig(bool flag)
    {
        yield break;
    }

    public IEnumerator StartUpdateFlow(Action completion)
    {
        completion();
        yield break;
    }

    public void ClearServerOverride()
    {
    }

    public void ResetDownloadDirectory()
    {
    }

    public IEnumerator InitVersionManager()
    {
        yield break;
    }

    public void EnqueueAutoDownloadGroups()
    {
    }
}

/// <summary>A headless engine with the script host's assets in memory; <see cref="Start"/> makes and initialises the Lua module.</summary>
internal sealed class ScriptHostFixture : IDisposable
{
    public const string MainPath = "Lua/Main.lua";

    public ScriptHostFixture()
    {
        BootSeams.Update = Assets;
    }

    public TestEngine Engine { get; } = new();

    public ScriptAssets Assets { get; } = new();

    public LuaModule? Module { get; private set; }

    /// <summary>An owner that holds no modules: the script host does not need one.</summary>
    public IModuleOwner Owner { get; } = new OneModuleOwner(null);

    public Scripting.LuaState Lua => LuaModule.State!;

    public LuaModule Start(string mainSource)
    {
        Assets.Scripts[MainPath] = mainSource;
        Module = new LuaModule();
        Assert.True(Module.Initialize(Owner));
        return Module;
    }

    public T Eval<T>(string expression)
    {
        Lua.DoString("__result = " + expression, "test", Scripting.ScriptErrorMode.Raise);
        return Lua.GetGlobal<T>("__result");
    }

    public void Dispose()
    {
        Module?.Dispose();
        Engine.Dispose();
    }
}

/// <summary>An owner that holds at most one module, for modules that look up a sibling such as the script host.</summary>
internal sealed class OneModuleOwner(IClientModule? module) : IModuleOwner
{
    public bool AddModule(IClientModule added) => true;

    public void RemoveModule(string name)
    {
    }

    public void ClearModules()
    {
    }

    public IClientModule? GetModule(string name) => module?.ModuleName == name ? module : null;

    public bool HasModule(string name) => GetModule(name) is not null;

    public int ModuleCount() => module is null ? 0 : 1;
}
