/*
 * Checks what Instantiate copies, what it shares and what it leaves out. The constructor runs
 * before each test and builds a small tree, "item" with the children "icon" and "hidden", plus an
 * object outside that tree. A Linker on the root holds references of different kinds, so one clone
 * shows how each is treated. Tests then change one side and look at the other to tell a real copy
 * from a shared object. CustomCopy covers a component that overrides the copy hook.
 */
using System.Numerics;
using static Zorvane.Engine.Tests.Approx;

namespace Zorvane.Engine.Tests.Scene;

public sealed class CloneTests : EngineTest
{
    private readonly GameObject original;
    private readonly Linker linker;
    private readonly GameObject outside;

    public CloneTests()
    {
        original = new GameObject("item") { Tag = "Item", Layer = 5 };
        var icon = new GameObject("icon");
        icon.Transform.SetParent(original.Transform, false);
        // Not zero, so that a lost local position shows; the placement test also adds it to the
        // parent's position.
        icon.Transform.LocalPosition = V(1, 2, 3);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(original.Transform, false);
        hidden.SetActive(false);
        outside = new GameObject("outside");

        linker = original.AddComponent<Linker>();
        linker.Count = 7;
        linker.Label = "seven";
        linker.Icon = icon;
        linker.IconTransform = icon.Transform;
        linker.Outside = outside;
        // Mixes a reference into the tree with one out of it, so the array elements have to be
        // decided one by one and not as a whole.
        linker.Parts = [icon.Transform, outside.Transform];
        linker.History.Add(1);
        linker.Others.Add(icon.AddComponent<Runner>());
        // Cache and Clicked are given values here so that finding null in the clone proves they
        // were left out; had they been null from the start, the checks would prove nothing.
        linker.Cache = "runtime";
        linker.Clicked += () => { };
        linker.Enabled = false;
    }

    [Fact]
    public void A_clone_is_an_independent_copy_of_the_tree()
    {
        var clone = EngineObject.Instantiate(original);

        Assert.Equal("item(Clone)", clone.Name);
        Assert.Equal("Item", clone.Tag);
        Assert.Equal(5, clone.Layer);
        Assert.Equal(2, clone.Transform.ChildCount);
        var icon = clone.Transform.Find("icon")!;
        Equal(V(1, 2, 3), icon.LocalPosition);
        Assert.False(clone.Transform.Find("hidden")!.GameObject.ActiveSelf);

        // Changes the clone after its values were checked, then reads the original, which would
        // show the new values if the two shared any of this state.
        icon.LocalPosition = V(9, 9, 9);
        clone.Name = "renamed";
        Equal(V(1, 2, 3), original.Transform.Find("icon")!.LocalPosition);
        Assert.Equal("item", original.Name);
        Assert.NotSame(original.Transform.GetChild(0), icon);
    }

    [Fact]
    public void Component_state_is_copied_with_references_into_the_tree_remapped()
    {
        var clone = EngineObject.Instantiate(original).GetComponent<Linker>()!;
        var cloneIcon = clone.Transform.Find("icon")!;

        Assert.NotSame(linker, clone);
        Assert.Equal(7, clone.Count);
        Assert.Equal("seven", clone.Label);
        Assert.False(clone.Enabled);
        Assert.Same(cloneIcon.GameObject, clone.Icon);
        Assert.Same(cloneIcon, clone.IconTransform);
        Assert.Same(outside, clone.Outside); // outside the tree: the same object
        Assert.Equal([cloneIcon, outside.Transform], clone.Parts);
        Assert.Same(cloneIcon.GetComponent<Runner>(), Assert.Single(clone.Others));
        // The field is readonly, yet the clone has the contents; the Add further down shows that
        // they sit in a list of its own.
        Assert.Equal([1], clone.History);
        Assert.Null(clone.Cache);
        Assert.Null(clone.ClickedHandlers);

        // Changes the clone's containers, not the objects in them. With a shared list
        // linker.History would read [1, 2], and with a shared array linker.Parts[1] would be the
        // cloned icon.
        clone.History.Add(2);
        clone.Parts[1] = cloneIcon;
        Assert.Equal([1], linker.History);
        Assert.Same(outside.Transform, linker.Parts[1]);
    }

    [Fact]
    public void The_clone_wakes_after_its_tree_is_complete_and_the_copy_hook_can_be_overridden()
    {
        var go = new GameObject("deep");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var custom = go.AddComponent<CustomCopy>();
        custom.Values.Add("a");
        // Set after AddComponent has already run Awake, so ChildSeenInAwake of the source is still
        // null. A value in the clone can therefore only come from the clone's own Awake.
        custom.Child = child;

        // Given a component, Instantiate copies the whole object with its children and returns the
        // matching component of the copy.
        var clone = EngineObject.Instantiate(custom);

        Assert.NotSame(custom, clone);
        Assert.Equal(["a"], clone.Values);
        Assert.NotSame(custom.Values, clone.Values);
        // Awake of the copy already sees the copied, remapped reference
        Assert.Same(clone.Transform.Find("child")!.GameObject, clone.ChildSeenInAwake);
        Host.StepFrame();
        Assert.True(clone.HasStarted);
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_local_or_world_placement()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = V(100, 0, 0);
        original.Transform.Position = V(1, 1, 1);

        var local = EngineObject.Instantiate(original, parent);
        var world = EngineObject.Instantiate(original, parent, instantiateInWorldSpace: true);
        var placed = EngineObject.Instantiate(original, V(5, 5, 5), Quaternion.Identity);
        // Clones a child without naming a parent, so the copy becomes a root. It keeps the world
        // position: (100,0,0) + (1,1,1) + (1,2,3) = (102,3,4).
        var fromChild = EngineObject.Instantiate(local.Transform.Find("icon")!.GameObject);

        // The local form reads (1,1,1) as an offset from the parent at (100,0,0), giving
        // (101,1,1); the world form keeps (1,1,1) and adjusts the offset instead.
        Equal(V(101, 1, 1), local.Transform.Position);
        Equal(V(1, 1, 1), world.Transform.Position);
        Equal(V(5, 5, 5), placed.Transform.Position);
        Assert.Same(parent, local.Transform.Parent);
        Assert.Null(placed.Transform.Parent);
        Assert.Null(fromChild.Transform.Parent);
        Equal(V(102, 3, 4), fromChild.Transform.Position); // a copy at the root stays where the original is
    }

    [Fact]
    public void An_inactive_clone_does_not_wake_until_activated()
    {
        var go = new GameObject("off");
        go.AddComponent<HookProbe>();
        go.SetActive(false);
        Recorder.Clear();

        var clone = EngineObject.Instantiate(go);
        Assert.Empty(Recorder.Events);
        clone.SetActive(true);
        // Neither hook ran during cloning. The new name is already in place when Awake logs it.
        Assert.Equal(["off(Clone).Awake@0", "off(Clone).OnEnable@0"], Recorder.Events);
    }

    [Fact]
    public void A_destroyed_original_cannot_be_cloned()
    {
        EngineObject.DestroyImmediate(original);
        // The variable still refers to a managed object after destruction, so this is a different
        // case from passing null.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(original));
    }

    private sealed class Linker : Behaviour
    {
        public int Count;
        public string? Label;
        public GameObject? Icon;
        public Transform? IconTransform;
        public GameObject? Outside;
        public Transform[] Parts = [];
        public readonly List<int> History = new();
        public List<Runner> Others = new();

        /// <summary>
        /// Keeps the field out of the copy: the clone reads null although the source holds
        /// "runtime".
        /// </summary>
        [NotCloned]
        public string? Cache;

        public event Action? Clicked;

        /// <summary>
        /// Outside its declaring class an event can only be subscribed to or unsubscribed from, so
        /// the test needs this property to see whether handlers were carried over.
        /// </summary>
        public Action? ClickedHandlers => Clicked;
    }

    private sealed class CustomCopy : Behaviour
    {
        public List<string> Values = new();
        public GameObject? Child;
        public GameObject? ChildSeenInAwake;
        public bool HasStarted;

        protected internal override void Awake() => ChildSeenInAwake = Child;

        protected internal override void Start() => HasStarted = true;

        protected internal override void CopyTo(Component clone, CloneContext context)
        {
            // Has to come first. The base copy fills the clone's fields, including the remapped
            // Child, and the next line then replaces Values; in reverse order the base copy would
            // overwrite the new list.
            base.CopyTo(clone, context);
            ((CustomCopy)clone).Values = new List<string>(Values);
        }
    }
}
