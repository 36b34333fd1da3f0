using System.Globalization;
using Client.Common;
using Engine;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>Tells the scripts when a marked scene object is created or destroyed.</summary>
[ScriptClass]
public sealed class QorLuaObjectBridge : Behaviour
{
    public const string CreatedEvent = "created";
    public const string DestroyedEvent = "destroyed";

    /// <summary>The value of <see cref="LuaObjectID"/> for objects the scripts do not track.</summary>
    public const int Untracked = -1;

    private static readonly ContextLocal<MarlowDelegates.ObjectDelegate?> notify = new();

    /// <summary>The scripts' id of the object, set in the scene.</summary>
    [ScriptMember]
    public int LuaObjectID = Untracked;

    /// <summary>Receives (the object's id as decimal text, the created or destroyed event text); bound by the script host.</summary>
    public static MarlowDelegates.ObjectDelegate? gameobjectNotify
    {
        get => notify.Value;
        set => notify.Value = value;
    }

    protected override void Awake() => Notify(CreatedEvent);

    protected override void OnDestroy() => Notify(DestroyedEvent);

    private void Notify(string evt)
    {
        if (LuaObjectID != Untracked)
            gameobjectNotify?.Invoke(LuaObjectID.ToString(CultureInfo.InvariantCulture), evt);
    }
}
