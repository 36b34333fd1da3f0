using Engine;

namespace Client.UI.Core;

/// <summary>
/// The orthographic-camera component of older UI hierarchies, kept so that templates naming it still load. A UI root
/// does the same work now: at its start it disables this component and sets the camera's orthographic size to 1.
/// </summary>
public sealed class UIOrthoCamera : Behaviour
{
}
