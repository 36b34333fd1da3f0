using System.Runtime.CompilerServices;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionRuleManagement;

/// <summary>Decides the rule of a pair of rule owners.</summary>
public delegate CollisionRule CollisionRuleCalculator(IRulesOwner a, IRulesOwner b);

/// <summary>
/// The collision rules of one entry: rules specific to other entries, a personal rule and a group. A pair's
/// rule comes from the first of these levels that decides, the more restrictive value winning within a level.
/// </summary>
public class CollisionRules
{
    internal const uint EntryHashScramble = 0xD8163841;
    private const uint RulesHashScramble = 0x8DA6B343;

    private Action? rulesChanged;
    private readonly int hashCode;
    private readonly Action specificChanged;
    private NotifyingDictionary<CollisionRules, CollisionRule> specific = new();

    static CollisionRules()
    {
        RuleCalculator = DefaultCalculator = ComputeRule;
        GroupRuleTable = new Dictionary<CollisionGroupPair, CollisionRule>();
        DefaultRule = CollisionRule.Normal;
        DefaultDynamicGroup = new CollisionGroup();
        DefaultKinematicGroup = new CollisionGroup();
        CollisionGroup.DefineGroupRule(DefaultKinematicGroup, DefaultKinematicGroup, CollisionRule.NoBroadPhase);
    }

    public CollisionRules()
    {
        specificChanged = RaiseRulesChanged;
        specific.AddChanged(specificChanged);
#pragma warning disable RS0030 // the identity hash places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
        hashCode = unchecked((int)((uint)RuntimeHelpers.GetHashCode(this) * RulesHashScramble));
#pragma warning restore RS0030
    }

    /// <summary>The <see cref="ComputeRule"/> that <see cref="RuleCalculator"/> starts with; while it is in place, a rule depends only on the tables and rules it reads.</summary>
    internal static readonly CollisionRuleCalculator DefaultCalculator;

    // Process-wide, as the engine defines them: the group rules and defaults are shared by every space; the app sets them once at start.
    /// <summary>The function through which every rule decision goes; initially <see cref="ComputeRule"/>.</summary>
    public static CollisionRuleCalculator RuleCalculator { get; set; }

    /// <summary>The rules between pairs of groups, shared by every space.</summary>
    public static Dictionary<CollisionGroupPair, CollisionRule> GroupRuleTable { get; }

    /// <summary>The rule of a pair that no level decides.</summary>
    public static CollisionRule DefaultRule { get; set; }

    /// <summary>The group of dynamic bodies that have no other.</summary>
    public static CollisionGroup DefaultDynamicGroup { get; }

    /// <summary>The group of kinematic bodies and static collidables, which never pair with each other.</summary>
    public static CollisionGroup DefaultKinematicGroup { get; }

    /// <summary>Raised after every change of the group, the personal rule or the specific rules. Safe to subscribe from any thread.</summary>
    public event Action RulesChanged
    {
        add => HandlerChain.Add(ref rulesChanged, value);
        remove => HandlerChain.Remove(ref rulesChanged, value);
    }

    /// <summary>The entry's group, or none.</summary>
    public CollisionGroup? Group { get; private set; }

    public CollisionRule Personal { get; private set; }

    /// <summary>
    /// The group, when only it decides this entry's pairs under <see cref="ComputeRule"/>: no specific rules and no
    /// personal rule. Else null.
    /// </summary>
    internal CollisionGroup? DecidingGroup => Personal == CollisionRule.Defer && specific.WrappedDictionary.Count == 0 ? Group : null;

    /// <summary>Stores the group, then raises <see cref="RulesChanged"/>, also when it is unchanged.</summary>
    public void SetGroup(CollisionGroup? group)
    {
        Group = group;
        RaiseRulesChanged();
    }

    /// <summary>Sets the group without telling anyone, as a static collidable does for the rules it is made with.</summary>
    internal void InitializeGroup(CollisionGroup group) => Group = group;

    /// <summary>Stores the personal rule, then raises <see cref="RulesChanged"/>.</summary>
    public void SetPersonal(CollisionRule rule)
    {
        Personal = rule;
        RaiseRulesChanged();
    }

    /// <summary>The rules that apply to this entry with particular other entries, by the other entry's rules.</summary>
    public NotifyingDictionary<CollisionRules, CollisionRule> Specific
    {
        get => specific;
        set
        {
            if (ReferenceEquals(value, specific))
                return;
            specific.RemoveChanged(specificChanged);
            value.AddChanged(specificChanged);
            specific = value;
            RaiseRulesChanged();
        }
    }

    private void RaiseRulesChanged() => rulesChanged?.Invoke();

    public override int GetHashCode() => hashCode;

    /// <summary>The rule of the pair, from <see cref="RuleCalculator"/>.</summary>
    public static CollisionRule GetCollisionRule(IRulesOwner a, IRulesOwner b) => RuleCalculator(a, b);

    /// <summary>The specific rules decide first, then the personal rules, then the group table, then <see cref="DefaultRule"/>.</summary>
    public static CollisionRule ComputeRule(IRulesOwner a, IRulesOwner b)
    {
        CollisionRules rulesA = a.CollisionRules, rulesB = b.CollisionRules;
        CollisionRule rule = GetSpecificRule(rulesA, rulesB);
        if (rule != CollisionRule.Defer)
            return rule;
        rule = GetPersonalRule(rulesA, rulesB);
        if (rule != CollisionRule.Defer)
            return rule;
        rule = GetGroupRule(rulesA, rulesB);
        return rule != CollisionRule.Defer ? rule : DefaultRule;
    }

    /// <summary>The more restrictive of the rule that a holds for b and the rule that b holds for a.</summary>
    public static CollisionRule GetSpecificRule(CollisionRules a, CollisionRules b)
    {
        Dictionary<CollisionRules, CollisionRule> ofA = a.specific.WrappedDictionary, ofB = b.specific.WrappedDictionary;
        // Most entries hold no specific rule at all: two empty tables defer without a lookup.
        if (ofA.Count == 0 && ofB.Count == 0)
            return CollisionRule.Defer;
        if (!ofA.TryGetValue(b, out CollisionRule ruleOfA))
            ruleOfA = CollisionRule.Defer;
        if (!ofB.TryGetValue(a, out CollisionRule ruleOfB))
            ruleOfB = CollisionRule.Defer;
        return ruleOfA > ruleOfB ? ruleOfA : ruleOfB;
    }

    public static CollisionRule GetPersonalRule(CollisionRules a, CollisionRules b) => a.Personal > b.Personal ? a.Personal : b.Personal;

    /// <summary>The table's rule for the two groups; <see cref="CollisionRule.Defer"/> when either group is missing or no rule is defined.</summary>
    public static CollisionRule GetGroupRule(CollisionRules a, CollisionRules b)
    {
        if (a.Group is null || b.Group is null)
            return CollisionRule.Defer;
        return GroupRuleTable.TryGetValue(new CollisionGroupPair(a.Group, b.Group), out CollisionRule rule) ? rule : CollisionRule.Defer;
    }

    /// <summary>Adds to a's specific rules the rule for b; a rule already there for b fails with an argument error.</summary>
    public static void AddSpecificRule(IRulesOwner a, IRulesOwner b, CollisionRule rule) => AddSpecificRule(a.CollisionRules, b.CollisionRules, rule);

    /// <inheritdoc cref="AddSpecificRule(IRulesOwner, IRulesOwner, CollisionRule)"/>
    public static void AddSpecificRule(CollisionRules a, IRulesOwner b, CollisionRule rule) => AddSpecificRule(a, b.CollisionRules, rule);

    /// <inheritdoc cref="AddSpecificRule(IRulesOwner, IRulesOwner, CollisionRule)"/>
    public static void AddSpecificRule(IRulesOwner a, CollisionRules b, CollisionRule rule) => AddSpecificRule(a.CollisionRules, b, rule);

    private static void AddSpecificRule(CollisionRules a, CollisionRules b, CollisionRule rule) => a.specific.Add(b, rule);

    /// <summary>Removes b from a's specific rules, or, when a holds none for b, a from b's.</summary>
    public static void RemoveSpecificRule(IRulesOwner a, IRulesOwner b) => RemoveSpecificRule(a.CollisionRules, b.CollisionRules);

    /// <inheritdoc cref="RemoveSpecificRule(IRulesOwner, IRulesOwner)"/>
    public static void RemoveSpecificRule(CollisionRules a, IRulesOwner b) => RemoveSpecificRule(a, b.CollisionRules);

    /// <inheritdoc cref="RemoveSpecificRule(IRulesOwner, IRulesOwner)"/>
    public static void RemoveSpecificRule(IRulesOwner a, CollisionRules b) => RemoveSpecificRule(a.CollisionRules, b);

    private static void RemoveSpecificRule(CollisionRules a, CollisionRules b)
    {
        if (!a.specific.Remove(b))
            b.specific.Remove(a);
    }
}
