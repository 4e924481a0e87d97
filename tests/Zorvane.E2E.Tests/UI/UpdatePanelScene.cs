/*
 * Builds the panel that the window tests work on and offers helpers to locate and measure its
 * parts. Create packs the fixtures into a bundle in memory through BuildBundle, loads it back and
 * clones the template, so asset loading is exercised along with the UI. Point and Centre turn a UI
 * rectangle into screen pixels for the simulated mouse, and LayoutNumbers writes the tree as text
 * so that two runs can be compared. Callers start a host first and then call Create.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Layout;
using Zorvane.Engine.Templates;

namespace Zorvane.E2E.Tests.UI;

/// <summary>
/// The panel under test: a bundle holding the update-panel template with its textures and
/// sprite, cloned under a 1280x720 canvas, with its list filled to 100 rows.
/// </summary>
internal sealed class UpdatePanelScene
{
    public required GameObject Panel { get; init; }
    public required Button Ok { get; init; }
    public required Slider Slider { get; init; }
    public required ScrollRect List { get; init; }
    public required Zorvane.Engine.UI.Text Title { get; init; }

    /// <summary>
    /// Fixtures are read from below the test's output folder, so the build has to place them there.
    /// </summary>
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", name);

    public static byte[] BuildBundle()
    {
        var writer = new AssetBundleWriter("prefabs/update.unity3d");
        writer.AddAsset("UpdatePanel.prefab", TemplateAssetKinds.Template, File.ReadAllBytes(FixturePath("UpdatePanel.json")));
        writer.AddAsset("ui/panel.png", TemplateAssetKinds.Texture, File.ReadAllBytes(FixturePath("panel.png")));
        writer.AddAsset("ui/icon.png", TemplateAssetKinds.Sprite, File.ReadAllBytes(FixturePath("icon.png")));
        // This sprite has no image bytes of its own: its JSON names ui/panel.png, which must match
        // the name of the texture entry added above.
        writer.AddAsset("ui/panel_sliced", TemplateAssetKinds.Sprite,
            System.Text.Encoding.UTF8.GetBytes("""{ "texture": "ui/panel.png", "border": [16, 16, 16, 16] }"""));
        return writer.ToBytes();
    }

    public static UpdatePanelScene Create()
    {
        var canvas = UIFactory.CreateCanvas("GuiCanvas", new Vector2(1280, 720));
        var bundle = AssetBundle.LoadFromMemory(BuildBundle(), "update.unity3d") ?? throw new InvalidOperationException("bundle did not load");
        // Asked for without the .prefab ending under which it was added.
        var template = bundle.LoadAsset<GameObject>("UpdatePanel") ?? throw new InvalidOperationException("template missing");
        var panel = EngineObject.Instantiate(template, canvas.Transform, false);
        var content = panel.Transform.Find("Window/List/Viewport/Content")!;
        // The template's own first row serves as row 1 and as the pattern for the rest, so the
        // loop starts at 2 and adds 99 copies to reach 100.
        var row = content.GetChild(0).GameObject;
        for (int i = 2; i <= 100; i++)
        {
            var copy = EngineObject.Instantiate(row, content, false);
            copy.Name = "Row " + i;
            copy.GetComponentInChildren<Zorvane.Engine.UI.Text>()!.TextValue = $"第 {i} 行 Row {i}";
        }
        // The paths must match the object names in the template. The null-forgiving marks check
        // nothing, so a renamed object surfaces here as a null reference.
        return new UpdatePanelScene
        {
            Panel = panel,
            Ok = panel.Transform.Find("Window/OK")!.GameObject.GetComponent<Button>()!,
            Slider = panel.Transform.Find("Window/Slider")!.GameObject.GetComponent<Slider>()!,
            List = panel.Transform.Find("Window/List")!.GameObject.GetComponent<ScrollRect>()!,
            Title = panel.Transform.Find("Window/Title")!.GameObject.GetComponent<Zorvane.Engine.UI.Text>()!,
        };
    }

    /// <summary>Screen-space centre of a UI rectangle (pixels, y up).</summary>
    public static Vector2 Centre(Component c) => Point(c, 0.5f, 0.5f);

    /// <summary>A point at fractions (fx, fy) across a UI rectangle, in screen pixels.</summary>
    public static Vector2 Point(Component c, float fx, float fy)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Interpolates between corner 0 (bottom left) and corner 2 (top right), which suits
        // rectangles that are not rotated. With x from 100 to 300, an fx of 0.25 gives 150.
        return new Vector2(float.Lerp(corners[0].X, corners[2].X, fx), float.Lerp(corners[0].Y, corners[2].Y, fy));
    }

    /// <summary>Every rectangle of the scene's UI, by path, as world corners (the layout numbers).</summary>
    public static SortedDictionary<string, string> LayoutNumbers(GameObject root)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // One buffer serves the whole walk; its values are turned into text before the recursion
        // overwrites them.
        var corners = new Vector3[4];
        void Walk(Transform t, string path)
        {
            if (t is RectTransform rt)
            {
                rt.GetWorldCorners(corners);
                var text = rt.GameObject.GetComponent<Zorvane.Engine.UI.Text>();
                // Three decimals hide tiny rounding differences, and the invariant culture keeps
                // the text independent of the machine's locale. Text objects add their preferred
                // size, which exposes differences in font measurement.
                result[path] = FormattableString.Invariant($"{corners[0].X:F3},{corners[0].Y:F3},{corners[2].X:F3},{corners[2].Y:F3}")
                    + (text is null ? "" : FormattableString.Invariant($" pref {text.PreferredWidth:F2}x{text.PreferredHeight:F2}"));
            }
            // The child index keeps siblings with equal names apart; without it they would
            // overwrite each other's entry.
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).Name + "#" + i);
        }
        Walk(root.Transform, root.Name);
        return result;
    }

    public static string RepoRoot()
    {
        // Climbs from the output folder until a folder holds the solution file, so the result does
        // not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public static LayoutElement? RowLayout(GameObject row) => row.GetComponent<LayoutElement>();
}
