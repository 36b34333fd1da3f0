namespace Engine.Rendering;

/// <summary>What a graphics back end keeps for an engine object (buffers, texture storage); released with the object.</summary>
internal interface IGpuResource
{
    void Release();
}
