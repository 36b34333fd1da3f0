/*
 * Tests how CharacterContactCategorizer sorts the contacts of a pair into traction, support, side
 * and head lists by how far each normal points along the down direction. ContactPair is a stub
 * that serves contacts from a plain list, and Categorizer supplies thresholds of 0.7 for traction
 * and 0.5 for support. The sorting tests fill a pair, pass it through Sort and look at the lists
 * that come back, including their order. The last test covers the thresholds themselves: how
 * slopes become thresholds and which values are refused.
 */
using Physics.Tests.Events;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.Character;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Stages;

public class CharacterContactCategorizerTests
{
    /// <summary>
    /// Only the contact list, the two collidables and the overlap carry data. The update, material
    /// and lifetime overrides do nothing, so a pair stays as the test filled it.
    /// </summary>
    private sealed class ContactPair : CollidablePairHandler
    {
        private readonly Collidable a;
        private readonly Collidable b;

        public ContactPair(Collidable a, Collidable b, CollisionRule rule)
        {
            this.a = a;
            this.b = b;
            // The overlap is the one place where this stub keeps the rule, so a NoSolver pair
            // differs from a Normal one only here.
            Overlap = new BroadPhaseOverlap(a, b, rule);
        }

        public List<Contact> ContactList { get; } = [];

        public override Collidable CollidableA => a;

        public override Collidable CollidableB => b;

        public override int ContactCount => ContactList.Count;

        public override Entity? EntityA => null;

        public override Entity? EntityB => null;

        public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
        {
        }

        public override void SetMaterialProperties(InteractionProperties properties)
        {
        }

        /// <summary>
        /// The index goes straight to the list, so one outside 0 to ContactCount - 1 throws.
        /// </summary>
        public override void GetContactInformation(int index, out ContactInformation info) =>
            info = new ContactInformation { Contact = ContactList[index], Pair = this };

        public override void UpdateMaterialProperties(Qor_EnginePhysics.Materials.Material? materialA, Qor_EnginePhysics.Materials.Material? materialB)
        {
        }

        public override void UpdateCollision(Fix64 dt)
        {
        }

        public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
        {
        }

        public override void OnAddedToNarrowPhase()
        {
        }

        public override void CleanUp()
        {
        }
    }

    private readonly TestCollidable character = new("character");
    private readonly TestCollidable ground = new("ground");
    /// <summary>
    /// Not readonly, because Sort passes it by ref, which C# forbids for a readonly field outside a
    /// constructor.
    /// </summary>
    private Vector3 down = new(0, -1, 0);

    private static CharacterContactCategorizer Categorizer()
    {
        // Slopes of one radian give thresholds of cos(1), about 0.54. The assignments below
        // replace both, while the head threshold keeps its default.
        var categorizer = new CharacterContactCategorizer(Fix64.One, Fix64.One);
        categorizer.TractionThreshold = 0.7m;
        categorizer.SupportThreshold = 0.5m;
        return categorizer;
    }

    /// <summary>A contact whose normal has down component d, placed along its normal so that it needs no flip.</summary>
    private static Contact ContactWithDownComponent(decimal d, int id)
    {
        // With down at (0, -1, 0), the dot product with (0, -d, 0) is d. For d = 0 that formula
        // would yield a zero vector, so a horizontal unit normal is used, whose down component is
        // 0 as well.
        var normal = d == 0 ? new Vector3(1, 0, 0) : new Vector3(0, -(Fix64)d, 0);
        return new Contact { Id = id, Normal = normal, Position = normal, PenetrationDepth = Fix64.Zero };
    }

    private (List<CharacterContact> Traction, List<CharacterContact> Support, List<CharacterContact> Side, List<CharacterContact> Head) Sort(
        CharacterContactCategorizer categorizer, CollidablePairHandler pair)
    {
        // The lists go in by ref, so the tuple is built after the call from whatever lists the
        // locals then hold.
        List<CharacterContact> traction = [], support = [], side = [], head = [];
        categorizer.CategorizeContacts(pair, character, ref down, ref traction, ref support, ref side, ref head);
        return (traction, support, side, head);
    }

    private static int[] Ids(List<CharacterContact> contacts) => contacts.Select(c => c.Contact.Id).ToArray();

    [Fact]
    public void ContactsAreSortedBySlopeFromTheLastToTheFirst()
    {
        var pair = new ContactPair(character, ground, CollisionRule.Normal);
        // 0.9 passes both thresholds and lands in traction and support. 0.6 passes only the lower
        // one and lands in support and side. 0.5 equals the support threshold without exceeding
        // it, so it is side only, as is 0, and -0.5 goes to head. Ids come out descending because
        // contacts are read from the last.
        decimal[] downComponents = [0.9m, 0.6m, 0.5m, 0m, -0.5m];
        for (int i = 0; i < downComponents.Length; i++)
            pair.ContactList.Add(ContactWithDownComponent(downComponents[i], i));

        var (traction, support, side, head) = Sort(Categorizer(), pair);
        Assert.Equal([0], Ids(traction));
        Assert.Equal([1, 0], Ids(support));
        Assert.Equal([3, 2, 1], Ids(side));
        Assert.Equal([4], Ids(head));
        Assert.All(support, c => Assert.Same(ground, c.Collidable));
    }

    [Fact]
    public void TheOtherCollidableIsWhicheverIsNotTheCharacter()
    {
        var pair = new ContactPair(ground, character, CollisionRule.Normal);
        pair.ContactList.Add(ContactWithDownComponent(0.9m, 0));
        var (traction, _, _, _) = Sort(Categorizer(), pair);
        Assert.Same(ground, Assert.Single(traction).Collidable);
    }

    [Fact]
    public void ANormalPointingAwayFromTheContactIsTurnedFirst()
    {
        var pair = new ContactPair(character, ground, CollisionRule.Normal);
        // The normal points up while the contact lies below. Left so, its down component would be
        // -1 and it would count as head; turned, the component is 1 and it gives traction and
        // support.
        pair.ContactList.Add(new Contact { Id = 7, Normal = new Vector3(0, 1, 0), Position = new Vector3(0, -1, 0) });
        var (traction, support, _, head) = Sort(Categorizer(), pair);
        Assert.Empty(head);
        Assert.Equal([7], Ids(support));
        Assert.Equal(new Vector3(0, -1, 0), Assert.Single(traction).Contact.Normal);
    }

    [Fact]
    public void SeparatedContactsAndPairsWithoutNormalResponseAreSkipped()
    {
        var separated = new ContactPair(character, ground, CollisionRule.Normal);
        var gap = ContactWithDownComponent(0.9m, 1);
        // A negative depth is a gap. The helper's depth of zero still counts as contact, as the
        // other tests show.
        gap.PenetrationDepth = -Fix64.One;
        separated.ContactList.Add(gap);
        var noSolver = new ContactPair(character, ground, CollisionRule.NoSolver);
        // In a Normal pair this contact would give traction, so the empty result comes from the
        // rule alone.
        noSolver.ContactList.Add(ContactWithDownComponent(0.9m, 2));

        foreach (var pair in new[] { separated, noSolver })
        {
            var (traction, support, side, head) = Sort(Categorizer(), pair);
            Assert.Empty(traction.Concat(support).Concat(side).Concat(head));
        }
    }

    [Fact]
    public void ThresholdsComeFromSlopesAndRefuseValuesOutOfRange()
    {
        var categorizer = new CharacterContactCategorizer(Fix64.PiOver4, Fix64.One);
        Assert.Equal(Fix64.Cos(Fix64.PiOver4), categorizer.TractionThreshold);
        Assert.Equal(Fix64.Cos(Fix64.One), categorizer.SupportThreshold);
        Assert.Equal(Fix64.Acos(categorizer.TractionThreshold), categorizer.MaximumTractionSlope);
        // Counted in steps of 2^-32, this raw value is about -0.01, so a level normal with down
        // component 0 stays a side contact.
        Assert.Equal(Fix64.FromRaw(-42949672), categorizer.HeadThreshold);

        Assert.Throws<ArgumentException>(() => categorizer.TractionThreshold = Fix64.Zero);
        Assert.Throws<ArgumentException>(() => categorizer.SupportThreshold = Fix64.Two);
        Assert.Throws<ArgumentException>(() => categorizer.HeadThreshold = Fix64.Zero);
        Assert.Throws<ArgumentException>(() => categorizer.HeadThreshold = -Fix64.Two);
        // The slope is about 2.57 radians, past a right angle, so its cosine is negative, about
        // -0.84.
        Assert.Throws<ArgumentException>(() => new CharacterContactCategorizer(Fix64.PiOver2 + Fix64.One, Fix64.One));
        // The refused assignments above must leave the earlier threshold in place.
        Assert.Equal(Fix64.Cos(Fix64.PiOver4), categorizer.TractionThreshold);
    }
}
