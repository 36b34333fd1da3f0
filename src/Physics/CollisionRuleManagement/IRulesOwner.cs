namespace Qor_EnginePhysics.CollisionRuleManagement;

/// <summary>An owner of collision rules: every broad-phase entry.</summary>
public interface IRulesOwner
{
    CollisionRules CollisionRules { get; set; }
}
