using System.Runtime.CompilerServices;

namespace Qor_EnginePhysics.CollisionRuleManagement;

/// <summary>
/// A set of entries that share the rules of the process-wide group table. Groups are compared by identity;
/// the hash only places them in tables.
/// </summary>
public class CollisionGroup
{
    private readonly int hashCode;

    public CollisionGroup()
    {
#pragma warning disable RS0030 // the identity hash places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
        hashCode = unchecked((int)((uint)(RuntimeHelpers.GetHashCode(this) ^ 5) * CollisionRules.EntryHashScramble));
#pragma warning restore RS0030
    }

    public override int GetHashCode() => hashCode;

    /// <summary>Sets the rule of the pair (a, b), replacing one already defined.</summary>
    public static void DefineGroupRule(CollisionGroup a, CollisionGroup b, CollisionRule rule) =>
        CollisionRules.GroupRuleTable[new CollisionGroupPair(a, b)] = rule;

    /// <summary>Removes the rule of the pair (a, b) when there is one.</summary>
    public static void RemoveGroupRule(CollisionGroup a, CollisionGroup b) =>
        CollisionRules.GroupRuleTable.Remove(new CollisionGroupPair(a, b));

    /// <summary>Defines the rule between each group of <paramref name="groupsA"/> and each of <paramref name="groupsB"/>, in list order.</summary>
    public static void DefineGroupRulesBetweenSets(IList<CollisionGroup> groupsA, IList<CollisionGroup> groupsB, CollisionRule rule)
    {
        for (int i = 0; i < groupsA.Count; i++)
            DefineGroupRulesWithSet(groupsA[i], groupsB, rule);
    }

    /// <summary>Defines the rule between <paramref name="group"/> and each group of the list, in order.</summary>
    public static void DefineGroupRulesWithSet(CollisionGroup group, IList<CollisionGroup> groups, CollisionRule rule)
    {
        for (int i = 0; i < groups.Count; i++)
            DefineGroupRule(group, groups[i], rule);
    }

    /// <summary>Gives every group of the list <paramref name="self"/> with itself, then every pair i &lt; j <paramref name="other"/>.</summary>
    public static void DefineGroupRulesInSet(IList<CollisionGroup> groups, CollisionRule self, CollisionRule other)
    {
        for (int i = 0; i < groups.Count; i++)
            DefineGroupRule(groups[i], groups[i], self);
        for (int i = 0; i < groups.Count; i++)
        {
            for (int j = i + 1; j < groups.Count; j++)
                DefineGroupRule(groups[i], groups[j], other);
        }
    }

    public static void RemoveGroupRulesBetweenSets(IList<CollisionGroup> groupsA, IList<CollisionGroup> groupsB)
    {
        for (int i = 0; i < groupsA.Count; i++)
            RemoveGroupRulesWithSet(groupsA[i], groupsB);
    }

    public static void RemoveGroupRulesWithSet(CollisionGroup group, IList<CollisionGroup> groups)
    {
        for (int i = 0; i < groups.Count; i++)
            RemoveGroupRule(group, groups[i]);
    }

    /// <summary>Removes the self pairs, then the pairs i &lt; j.</summary>
    public static void RemoveGroupRulesInSet(IList<CollisionGroup> groups)
    {
        for (int i = 0; i < groups.Count; i++)
            RemoveGroupRule(groups[i], groups[i]);
        for (int i = 0; i < groups.Count; i++)
        {
            for (int j = i + 1; j < groups.Count; j++)
                RemoveGroupRule(groups[i], groups[j]);
        }
    }
}
