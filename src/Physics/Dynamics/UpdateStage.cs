namespace Qor_EnginePhysics;

/// <summary>A single-threaded stage of the time step.</summary>
public abstract class UpdateStage
{
    public bool Enabled { get; set; }

    public void Update()
    {
        if (Enabled)
            UpdateCore();
    }

    protected abstract void UpdateCore();
}
