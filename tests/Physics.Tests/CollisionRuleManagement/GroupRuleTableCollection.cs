namespace Physics.Tests.CollisionRuleManagement;

/// <summary>
/// Tests that define rules in the process-wide group table. They run alone, after the parallel tests, so
/// that no other test reads the table while it changes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GroupRuleTableCollection
{
    public const string Name = "Group rule table";
}
