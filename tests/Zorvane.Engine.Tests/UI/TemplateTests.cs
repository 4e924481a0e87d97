/*
 * Checks that JSON text becomes a template object, that copies of it work in a live UI, and that
 * mistakes in the JSON are reported. A test usually passes JSON through TemplateReader.Load,
 * copies the result with EngineObject.Instantiate, then reads the copy's components. Log messages
 * raised on the way land in a shared list, so a test can demand a warning or the absence of one.
 * The last test takes the same JSON through an asset bundle instead, where the sprite comes from
 * the bundle itself.
 */
using System.Numerics;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Layout;

namespace Zorvane.Engine.Tests.UI;

public sealed class TemplateTests : IDisposable
{
    private readonly UiHost ui = new();
    /// <summary>
    /// Holds messages of each log type except plain Log, so errors count here as well as warnings.
    /// xUnit builds a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> warnings = [];

    public TemplateTests() => Debug.MessageLogged += OnLog;

    public void Dispose()
    {
        // MessageLogged is a static event: without this the handler would outlive the test, keep
        // the instance reachable and go on collecting messages from later tests.
        Debug.MessageLogged -= OnLog;
        ui.Dispose();
    }

    private void OnLog(LogType type, string message) { if (type != LogType.Log) warnings.Add(message); }

    /// <summary>
    /// Shared by the build, clone and bundle tests, so a changed value here must be matched in
    /// their assertions. The button's ref "Buy" is a path that starts below the root, which is why
    /// it can name the very object the button sits on.
    /// </summary>
    private const string Panel = """
    {
      "name": "Shop", "tag": "Panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] },
      "components": [ { "$type": "Image", "color": "#336699FF", "sprite": "ui/dot.png", "type": "Sliced", "fillAmount": 0.5 } ],
      "children": [
        { "name": "Buy", "rect": { "anchoredPosition": [10, 20], "sizeDelta": [120, 40] },
          "components": [
            { "$type": "Image", "color": [1, 0, 0, 1] },
            { "$type": "Button", "targetGraphic": { "ref": "Buy" }, "interactable": false, "colors": { "pressedColor": "#00FF00" } } ],
          "children": [ { "name": "Label", "components": [ { "$type": "Text", "text": "购买", "fontSize": 28, "alignment": "MiddleCenter" } ] } ] },
        { "name": "Pick", "active": false, "components": [ { "$type": "Dropdown", "options": ["a", "b", "c"], "value": 2 } ] },
        { "name": "Rows", "components": [ { "$type": "VerticalLayoutGroup", "spacing": 3, "padding": { "left": 7 } } ] }
      ]
    }
    """;

    private sealed class Assets : ITemplateAssets
    {
        public readonly Sprite Dot = Sprite.FromTexture(Texture2D.Solid(4, 4, new Color32(255, 255, 255, 255)));
        /// <summary>
        /// Answers only when both path and requested type match, so the sprite assertion also
        /// proves that the reader asks for a Sprite under the path as written in the JSON.
        /// </summary>
        public EngineObject? Load(string path, Type type) => path == "ui/dot.png" && type == typeof(Sprite) ? Dot : null;
    }

    [Fact]
    public void Template_builds_objects_transforms_components_fields_and_references()
    {
        var assets = new Assets();
        var template = TemplateReader.Load(Panel, assets);
        // The template stays inactive, while the copy made from it below is active without a
        // SetActive call.
        Assert.False(template.ActiveInHierarchy);
        var shop = EngineObject.Instantiate(template, ui.Root, false);
        ui.Step();

        Assert.True(shop.ActiveInHierarchy);
        Assert.Equal("Panel", shop.Tag);
        // The JSON gives no layer, so the UI layer has to come from the loading itself.
        Assert.Equal(UIFactory.UILayer, shop.Layer);
        var rt = (RectTransform)shop.Transform;
        // With anchors at 0 and 1 the size is the parent's size plus sizeDelta: 1280 - 40 = 1240
        // and 720 - 40 = 680.
        Assert.Equal(new Vector2(1240, 680), rt.Size);
        var image = shop.GetComponent<Image>()!;
        // Hex pairs are divided by 255: 0x33 is 51, giving 0.2, 0x66 gives 0.4 and 0x99 gives 0.6.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), image.Color);
        Assert.Same(assets.Dot, image.Sprite);
        Assert.Equal(Image.ImageType.Sliced, image.Type);
        Assert.Equal(0.5f, image.FillAmount);
        var buy = shop.Transform.Find("Buy")!;
        var button = buy.GameObject.GetComponent<Button>()!;
        // The ref names an object, but the property holds a graphic, so the reader has to pick the
        // Image component on that object.
        Assert.Same(buy.GameObject.GetComponent<Image>(), button.TargetGraphic);
        Assert.False(button.Interactable);
        Assert.Equal(new Color(0, 1, 0, 1), button.Colors.PressedColor);
        // The JSON sets only pressedColor; a colour block must be filled in over its defaults, not
        // replaced by a blank one.
        Assert.Equal(ColorBlock.DefaultColorBlock.NormalColor, button.Colors.NormalColor);
        Assert.Equal(new Vector2(10, 20), ((RectTransform)buy).AnchoredPosition);
        Assert.Equal("购买", buy.Find("Label")!.GameObject.GetComponent<Zorvane.Engine.UI.Text>()!.TextValue);
        var pick = shop.Transform.Find("Pick")!.GameObject;
        Assert.False(pick.ActiveSelf);
        var drop = pick.GetComponent<Dropdown>()!;
        Assert.Equal(["a", "b", "c"], drop.Options.Select(o => o.Text));
        Assert.Equal(2, drop.Value);
        var rows = shop.Transform.Find("Rows")!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(3, rows.Spacing);
        Assert.Equal(7, rows.Padding.Left);
        // An unknown key or unusable value would log a warning, so an empty list shows that the
        // reader understood the whole panel.
        Assert.Empty(warnings);
    }

    [Fact]
    public void Clones_are_independent_of_each_other_and_of_the_template()
    {
        var template = TemplateReader.Load(Panel, new Assets());
        var a = EngineObject.Instantiate(template, ui.Root, false);
        var b = EngineObject.Instantiate(template, ui.Root, false);
        int clicksA = 0;
        var buttonA = a.Transform.Find("Buy")!.GameObject.GetComponent<Button>()!;
        var buttonB = b.Transform.Find("Buy")!.GameObject.GetComponent<Button>()!;
        buttonA.OnClick.AddListener(() => clicksA++);
        // Raises the event of the second copy only; a listener list shared between copies would
        // lift clicksA to 1.
        buttonB.OnClick.Invoke();
        Assert.Equal(0, clicksA);
        // The reference must point into the same copy, not at the template's Image or the first
        // copy's.
        Assert.Same(b.Transform.Find("Buy")!.GameObject.GetComponent<Image>(), buttonB.TargetGraphic);

        var labelA = a.GetComponentInChildren<Zorvane.Engine.UI.Text>()!;
        var labelB = b.GetComponentInChildren<Zorvane.Engine.UI.Text>()!;
        labelA.TextValue = "A";
        ui.Step();
        Assert.Equal("购买", labelB.TextValue);
        // One character against two, so the glyph lists differ in length only if each label lays
        // out its own text.
        Assert.NotEqual(labelA.Glyphs.Count, labelB.Glyphs.Count);

        var dropA = a.Transform.Find("Pick")!.GameObject.GetComponent<Dropdown>()!;
        // Editing an existing option tests that the option objects are copied; adding one tests
        // that the list holding them is copied too.
        dropA.Options[0].Text = "changed";
        dropA.AddOptions(["d"]);
        var dropB = b.Transform.Find("Pick")!.GameObject.GetComponent<Dropdown>()!;
        Assert.Equal(["a", "b", "c"], dropB.Options.Select(o => o.Text));
        a.Transform.Find("Rows")!.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding.Left = 99;
        Assert.Equal(7, b.Transform.Find("Rows")!.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding.Left);
        // The argument true includes inactive objects, which is needed because the template itself
        // is inactive.
        Assert.Equal("购买", template.GetComponentInChildren<Zorvane.Engine.UI.Text>(true)!.TextValue);
    }

    [Fact]
    public void Unknown_types_properties_and_bad_values_are_logged_and_skipped()
    {
        var json = """
        { "name": "Odd", "rect": {},
          "components": [ { "$type": "NoSuchThing" }, { "$type": "Image", "colour": "#fff", "color": "not a colour", "fillAmount": 0.3 } ],
          "children": [ { "name": "Ref", "components": [ { "$type": "Button", "targetGraphic": { "ref": "Missing/Path" } } ] } ] }
        """;
        var odd = EngineObject.Instantiate(TemplateReader.Load(json), ui.Root, false);
        // fillAmount stands after the unknown key and the bad colour, so its value shows that one
        // bad entry does not stop the rest of the component from being read.
        Assert.Equal(0.3f, odd.GetComponent<Image>()!.FillAmount);
        Assert.Contains(warnings, w => w.Contains("NoSuchThing"));
        Assert.Contains(warnings, w => w.Contains("colour"));
        Assert.Contains(warnings, w => w.Contains("not a colour"));
        Assert.Contains(warnings, w => w.Contains("Missing/Path"));
    }

    [Fact]
    public void Public_fields_are_set_like_properties_and_their_references_follow_clones()
    {
        // a component written with plain fields, as the scene components are: a followed object, a
        // template to copy, numbers and vectors; a read-only field is not a setting
        var json = """
        { "name": "Rig",
          "components": [ { "$type": "TemplateFieldProbe", "target": { "ref": "Ship" }, "effect": { "ref": "Ship/Art" },
                            "speed": 2.5, "Offset": [1, 2, 3], "fixedValue": 9, "kinds": [1, 2] } ],
          "children": [ { "name": "Ship", "children": [ { "name": "Art" } ] } ] }
        """;
        var rig = EngineObject.Instantiate(TemplateReader.Load(json), null, false);
        var probe = rig.GetComponent<TemplateFieldProbe>()!;
        // Both fields are written as a ref in the JSON; the field's type decides whether the
        // Transform or the GameObject is stored.
        Assert.Same(rig.Transform.Find("Ship"), probe.target);
        Assert.Same(rig.Transform.Find("Ship/Art")!.GameObject, probe.effect);
        Assert.Equal(2.5f, probe.speed);
        // The JSON key is "Offset" and the field is offset, so this match does not depend on case.
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Equal([1, 2], probe.kinds);
        // The JSON asks for 9, but the read-only field keeps its initial 7 and the attempt is
        // logged.
        Assert.Equal(7, probe.fixedValue);
        Assert.Contains(warnings, w => w.Contains("fixedValue"));
        // a second copy points at its own objects
        var copy = EngineObject.Instantiate(rig);
        // Copies the live rig rather than the template, so references must be redirected on any
        // copy and not just while JSON is being read.
        Assert.Same(copy.Transform.Find("Ship"), copy.GetComponent<TemplateFieldProbe>()!.target);
    }

    /// <summary>
    /// Covers JSON that is cut off, valid JSON whose root is not an object, and text that is not
    /// JSON; callers get the same exception type for the three.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void Malformed_template_is_a_clear_error(string json) =>
        Assert.Throws<InvalidDataException>(() => TemplateReader.Load(json));

    [Fact]
    public void Bundle_kinds_load_templates_with_their_textures_and_sprites()
    {
        // Read from the test output folder, so the fixture has to be copied there by the build.
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "dot.png"));
        // The sprite entry carries the exact path that the panel's Image names, which is how the
        // template finds it inside the bundle. Border and pivot travel as comma-separated text and
        // come back as vectors.
        var bytes = new AssetBundleWriter("prefabs/shop.unity3d")
            .AddAsset("Shop.prefab", TemplateAssetKinds.Template, System.Text.Encoding.UTF8.GetBytes(Panel))
            .AddAsset("ui/dot.png", TemplateAssetKinds.Sprite, png, new Dictionary<string, string> { ["border"] = "1,1,1,1", ["pivot"] = "0,1" })
            .AddAsset("ui/raw.png", TemplateAssetKinds.Texture, png)
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        // Assets are asked for by bare name: "Shop" finds "Shop.prefab", and "raw" below finds
        // "ui/raw.png" without its folder.
        var template = bundle.LoadAsset<GameObject>("Shop")!;
        Assert.Equal("Shop", template.Name);
        var sprite = template.GetComponent<Image>()!.Sprite!;
        Assert.Equal(new Vector4(1, 1, 1, 1), sprite.Border);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        var raw = bundle.LoadAsset<Texture2D>("raw")!;
        // Both entries were made from the same PNG bytes, so their sizes must agree whichever kind
        // decoded them.
        Assert.Equal((sprite.Texture.Width, sprite.Texture.Height), (raw.Width, raw.Height));
        Assert.Equal(255, raw.GetPixel(0, 0).A);
    }
}

/// <summary>A component whose settings are public fields.</summary>
public sealed class TemplateFieldProbe : Behaviour
{
    public Transform? target;
    public GameObject? effect;
    public float speed;
    public Vector3 offset;
    public List<int> kinds = [];
    /// <summary>
    /// Must differ from the 9 in the test's JSON, or an ignored write could not be told from a
    /// successful one.
    /// </summary>
    public readonly int fixedValue = 7;
}
