namespace Client.Shell;

/// <summary>A client module: named, initialised once with its owner, updated every frame, disposed at the end.</summary>
public interface IClientModule
{
    /// <summary>The registry key.</summary>
    string ModuleName { get; }

    /// <summary>False means the module failed to start.</summary>
    bool Initialize(IModuleOwner owner);

    void Dispose();

    void OnUpdate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>The owner of the client modules (the root client object).</summary>
public interface IModuleOwner
{
    bool AddModule(IClientModule module);

    void RemoveModule(string name);

    void ClearModules();

    IClientModule? GetModule(string name);

    bool HasModule(string name);

    int ModuleCount();
}
