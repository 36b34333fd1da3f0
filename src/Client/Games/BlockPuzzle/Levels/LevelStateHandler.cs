using System.Text.Json.Serialization;
using Engine;

namespace Gridmoor.Scripts.LevelsData;

/// <summary>The handler that turns a level's status changes into its popups; the asset names its class ("class").</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "class", IgnoreUnrecognizedTypeDiscriminators = false)]
[JsonDerivedType(typeof(ClassicLevelStateHandler), nameof(ClassicLevelStateHandler))]
[JsonDerivedType(typeof(TimedLevelStateHandler), nameof(TimedLevelStateHandler))]
[JsonDerivedType(typeof(AdventureLevelStateHandler), nameof(AdventureLevelStateHandler))]
public abstract class LevelStateHandler : DataAsset;

/// <summary>The classic endless game's handler.</summary>
public class ClassicLevelStateHandler : LevelStateHandler;

/// <summary>The timed endless game's handler.</summary>
public class TimedLevelStateHandler : LevelStateHandler;

/// <summary>The adventure levels' handler.</summary>
public class AdventureLevelStateHandler : LevelStateHandler;
