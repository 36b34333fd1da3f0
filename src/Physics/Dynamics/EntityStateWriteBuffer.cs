namespace Qor_EnginePhysics;

/// <summary>The stage that applies body-state writes queued between steps; nothing is queued through it yet.</summary>
public class EntityStateWriteBuffer : UpdateStage
{
    public EntityStateWriteBuffer()
    {
        Enabled = true;
    }

    protected override void UpdateCore()
    {
    }
}
