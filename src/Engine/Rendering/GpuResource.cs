namespace Engine.Rendering;

/// <summary>What a graphics back end keeps for an engine object (buffers, texture storage); released with the object.</summary>
public interface IGpuResource
{
    void Release();
}
