/*
 * Checks the ways to find objects and components: by name, path, tag, type and layer name. Each
 * test starts from the chain UI > Panel > Button built in the constructor, where the lower two
 * share a tag so that order and filtering can be seen. Most lookups pass over inactive objects, so
 * tests deactivate part of the chain and ask again. Objects destroyed with Destroy stay findable
 * until a frame has been stepped.
 */
namespace Zorvane.Engine.Tests.Scene;

public sealed class LookupTests : EngineTest
{
    private readonly GameObject ui;
    private readonly GameObject panel;
    private readonly GameObject button;

    public LookupTests()
    {
        ui = new GameObject("UI") { Tag = "Canvas" };
        panel = new GameObject("Panel") { Tag = "Window" };
        panel.Transform.SetParent(ui.Transform);
        button = new GameObject("Button") { Tag = "Window" };
        button.Transform.SetParent(panel.Transform);
    }

    /// <summary>
    /// A path without a leading slash may start at an object anywhere in the tree, so
    /// "Panel/Button" matches although Panel has a parent, while "/Panel" does not. A missing step
    /// or an empty query gives null and no exception.
    /// </summary>
    [Theory]
    [InlineData("UI", "UI")]
    [InlineData("Button", "Button")]
    [InlineData("UI/Panel/Button", "Button")]
    [InlineData("/UI/Panel", "Panel")]
    [InlineData("Panel/Button", "Button")]
    [InlineData("/Panel", null)]        // a leading slash means a root
    [InlineData("UI/Missing", null)]
    [InlineData("", null)]
    public void Find_by_name_or_path(string query, string? expected)
        => Assert.Equal(expected, GameObject.Find(query)?.Name);

    /// <summary>
    /// The path is relative to UI, and each step must be a direct child of the one before. "Button"
    /// alone gives null because it is a grandchild.
    /// </summary>
    [Theory]
    [InlineData("Panel/Button", "Button")]
    [InlineData("Panel", "Panel")]
    [InlineData("Button", null)]  // only direct path steps
    [InlineData("Panel/Nope", null)]
    public void Transform_find_walks_child_names(string path, string? expected)
        => Assert.Equal(expected, ui.Transform.Find(path)?.GameObject.Name);

    [Fact]
    public void Find_skips_inactive_and_destroyed_objects_but_transform_find_sees_inactive_ones()
    {
        // Button keeps its own active flag but is inactive through its parent, so both objects
        // with the "Window" tag drop out of the search.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(GameObject.FindWithTag("Window"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));

        panel.SetActive(true);
        EngineObject.DestroyImmediate(button);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(ui.Transform.Find("Panel/Button"));
        // Only the button was destroyed, so its reactivated parent is the one object left with the
        // tag.
        Assert.Equal([panel], GameObject.FindGameObjectsWithTag("Window"));
    }

    [Fact]
    public void Find_by_tag_in_hierarchy_order_and_deferred_destroy_hides_only_after_the_frame()
    {
        Assert.Equal([panel, button], GameObject.FindGameObjectsWithTag("Window"));
        Assert.Same(ui, GameObject.FindWithTag("Canvas"));
        Assert.Null(GameObject.FindWithTag("Nothing"));

        // Takes the button along, as it is a child of the panel. Both are still found right after
        // the call and are gone once the frame has ended.
        EngineObject.Destroy(panel);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Window").Length);
        Host.StepFrame();
        Assert.Empty(GameObject.FindGameObjectsWithTag("Window"));
        Assert.Same(ui, GameObject.FindWithTag("Canvas"));
    }

    [Fact]
    public void Component_lookups_search_children_and_respect_activity()
    {
        var onPanel = panel.AddComponent<Runner>();
        var onButton = button.AddComponent<Runner>();

        // UI has no Runner itself, so the search goes down and meets the panel's before the
        // button's.
        Assert.Same(onPanel, ui.GetComponentInChildren<Runner>());
        Assert.Equal([onPanel, onButton], ui.GetComponentsInChildren<Runner>());
        // The upward search begins at the object itself, so the button's own Runner wins over the
        // panel's.
        Assert.Same(onButton, button.GetComponentInParent<Runner>());
        Assert.Same(onPanel, button.Transform.Parent!.GetComponentInParent<Runner>());
        Assert.Same(onButton, button.GetComponent(typeof(Runner)));
        Assert.Same(onButton, button.GetComponent("Runner"));
        Assert.IsType<Transform>(button.GetComponent<Transform>());

        panel.SetActive(false);
        Assert.Null(ui.GetComponentInChildren<Runner>());
        Assert.Equal(2, ui.GetComponentsInChildren<Runner>(includeInactive: true).Length);
    }

    [Fact]
    public void Scene_wide_component_and_root_lookups()
    {
        var onPanel = panel.AddComponent<Runner>();
        var onButton = button.AddComponent<Runner>();
        // A second root, created after UI, so its Runner comes after the whole UI tree in
        // scene-wide results.
        var other = new GameObject("other");
        var onOther = other.AddComponent<Runner>();

        Assert.Same(onPanel, EngineObject.FindObjectOfType<Runner>());
        Assert.Equal([onPanel, onButton, onOther], EngineObject.FindObjectsOfType<Runner>());
        Assert.Equal([ui, other], SceneManager.GetRootGameObjects());

        // Hides both Runners below it, which moves the first match to the other root;
        // includeInactive brings the count back to 3.
        ui.SetActive(false);
        Assert.Same(onOther, EngineObject.FindObjectOfType<Runner>());
        Assert.Equal([onOther], EngineObject.FindObjectsOfType<Runner>());
        Assert.Equal(3, EngineObject.FindObjectsOfType<Runner>(includeInactive: true).Length);

        // Roots have a sibling order too, and this changes what GetRootGameObjects returns first.
        other.Transform.SetAsFirstSibling();
        Assert.Equal([other, ui], SceneManager.GetRootGameObjects());
        EngineObject.DestroyImmediate(other);
        // Two Runners still exist, but both lie under the inactive UI, so the default search finds
        // nothing.
        Assert.Null(EngineObject.FindObjectOfType<Runner>());
        Assert.Equal([ui], SceneManager.GetRootGameObjects());
    }

    [Fact]
    public void Named_layers_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(8, LayerMask.NameToLayer("3D"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("", LayerMask.LayerToName(40));
        // Each known name adds one bit, here 32 + 256 = 288; the unknown name adds nothing and
        // does not make the call fail.
        Assert.Equal((1 << 5) | (1 << 8), LayerMask.GetMask("UI", "3D", "Nope"));

        Assert.True(LayerMask.DefineLayer(20, "Effects"));
        Assert.False(LayerMask.DefineLayer(21, "Effects")); // a name names one layer
        Assert.False(LayerMask.DefineLayer(5, "Other"));    // built-in layers stay
        Assert.Equal(20, LayerMask.NameToLayer("Effects"));

        button.Layer = LayerMask.NameToLayer("UI");
        // Out of range, since an int mask has bits 0 to 31. The assignment is refused with one
        // logged error, and the layer keeps its earlier value, 5.
        button.Layer = 32;
        Assert.Equal(5, button.Layer);
        Assert.Single(Errors);
    }
}
