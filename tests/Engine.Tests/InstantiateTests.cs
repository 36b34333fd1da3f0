/*
 * Checks how EngineObject.Instantiate copies a template, a live object or a single component.
 * Holder has fields that the copy must treat differently: stored values, a reference into the
 * copied tree, a reference out of it, a list of objects and a field that is not stored. The tests
 * fill a Holder, instantiate it and compare the copy with its source, using the Awakened counter
 * to see when the copy wakes.
 */
using System.Numerics;

namespace Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Held by reference in Holder.Items, so a cloned element can be told from a shared one.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public int Value;
    }

    private sealed class Holder : Behaviour
    {
        public int Number;
        public string Text = "";
        public Transform? Inside;
        public GameObject? Outside;
        public List<Payload> Items = [];
        /// <summary>
        /// Copied despite being private, because it carries SerializeField. The plain private field
        /// below is not copied: the source holds 99 and the copy keeps the initial 7.
        /// </summary>
        [SerializeField] private int hidden;
        private int notStored = 7;
        public int Awakened;

        public int Hidden { get => hidden; set => hidden = value; }
        public int NotStored { get => notStored; set => notStored = value; }

        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void CopyHasItsOwnComponentsFieldsChildrenAndRemappedReferences()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        // Components added to a template stay asleep and are not found by FindObjectOfType.
        // Awakened is thus 0 when copied, and the copy's own Awake makes it 1.
        var template = GameObject.CreateTemplate("button");
        var label = new GameObject("label");
        label.Transform.SetParent(template.Transform, false);
        label.Transform.LocalPosition = new Vector3(3, 0, 0);
        var h = template.AddComponent<Holder>();
        h.Number = 5;
        h.Text = "ok";
        h.Inside = label.Transform;
        h.Outside = outside;
        h.Items.Add(new Payload { Value = 9 });
        h.Hidden = 11;
        h.NotStored = 99;
        Assert.Equal(0, h.Awakened);
        Assert.True(template.IsTemplate);
        Assert.Null(EngineObject.FindObjectOfType<Holder>());

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(template, parent.Transform);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("button(Clone)", copy.Name);
        Assert.False(copy.IsTemplate);
        Assert.Equal(1, ch.Awakened);
        Assert.Equal((5, "ok", 11, 7), (ch.Number, ch.Text, ch.Hidden, ch.NotStored));
        // A reference to something inside the copied tree must point at its counterpart in the
        // copy, while one to an object outside stays shared.
        Assert.NotSame(h.Inside, ch.Inside);
        Assert.Same(copy.Transform.Find("label"), ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Items, ch.Items);
        Assert.NotSame(h.Items[0], ch.Items[0]);
        Assert.Equal(9, ch.Items[0].Value);
        // The label keeps its local x of 3 under a parent at x 10, which gives 13 in world space.
        Assert.Equal(new Vector3(13, 0, 0), ch.Inside!.Position);
        Assert.Same(ch, EngineObject.FindObjectOfType<Holder>());
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopyOfThatComponent()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        go.Transform.Position = new Vector3(1, 2, 3);
        var h = go.AddComponent<Holder>();
        h.Enabled = false;
        // Passing a component copies its whole GameObject, position and enabled flag included, and
        // returns the matching component.
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.False(copy.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        EngineObject.DestroyImmediate(go);
        // A destroyed source is refused with an ArgumentException.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }

    [Fact]
    public void CopyUnderAnInactiveParentWakesOnlyWhenTheParentIsActivated()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Holder>();
        var parent = new GameObject("parent");
        // The inactive parent holds back Awake on the copy, which runs once when the parent is
        // activated.
        parent.SetActive(false);
        var copy = EngineObject.Instantiate(template, parent.Transform);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal(0, holder.Awakened);
        parent.SetActive(true);
        Assert.Equal(1, holder.Awakened);
        Assert.True(copy.ActiveInHierarchy);
    }
}
