using Engine;
using Scripting.Binding;

namespace Gridmoor.Scripts.System;

/// <summary>
/// Base of the game's single-instance scene components: one instance slot per type and engine context. Reading
/// an empty slot looks for an active component of the type in the scene. At creation a component whose slot
/// holds another live one destroys its own scene object (its creation steps still run); otherwise it takes the slot.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    // One slot per engine context: hosts side by side each have their own game.
    private static readonly ContextLocal<T?> slot = new();

    /// <summary>The instance; none when no active component of the type exists. Scripts read it.</summary>
    [ScriptMember(ReadOnly = true)]
    public static T? instance
    {
        get
        {
            if (!EngineObject.Exists(slot.Value))
                slot.Value = FindObjectOfType<T>();
            return EngineObject.Exists(slot.Value) ? slot.Value : null;
        }
        set => slot.Value = value;
    }

    protected override void Awake()
    {
        var held = slot.Value;
        if (EngineObject.Exists(held) && !ReferenceEquals(held, this))
            Destroy(GameObject);
        else
            slot.Value = (T)this;
    }
}

/// <summary>
/// Base of settings assets with one instance per type: reading an empty slot loads the asset at the settings
/// prefix followed by the type's name.
/// </summary>
public abstract class SingletonScriptableSettings<T> : DataAsset where T : SingletonScriptableSettings<T>
{
    private static readonly ContextLocal<T?> slot = new();

    public static T? instance
    {
        get
        {
            if (!EngineObject.Exists(slot.Value))
                slot.Value = Resources.Load<T>(BlockPuzzleTexts.SettingsPathPrefix + typeof(T).Name);
            return slot.Value;
        }
        set => slot.Value = value;
    }
}
