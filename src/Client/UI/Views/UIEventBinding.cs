using Client.UI.Core;
using Engine;

namespace Client.UI.Views;

/// <summary>One event of an object bound to the hub that reports it to the scripts.</summary>
public sealed class UIEventBinding(WexUIEventHandle hub, string eventKind, GameObject target)
{
    public WexUIEventHandle hub = hub;
    public string eventKind = eventKind;
    public GameObject target = target;

    /// <summary>The delegate added to a toolkit event list, for the list kinds.</summary>
    public EventDelegate? listDelegate { get; set; }
}
