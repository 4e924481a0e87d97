/*
 * Turns template JSON into scene objects in two passes. CreateNode first walks the tree, making
 * each GameObject with its transform and empty components, and queues every component with its
 * JSON in a pending list. Build then fills the queued components through TemplateValues.Populate,
 * when a reference can already find any object of the tree. Load leaves the result under the
 * inactive TemplateHolder root, while Instantiate clones that result under a given parent and
 * destroys the template. Shape errors throw, whereas unknown components and unresolved references
 * are logged and building goes on.
 */
using System.Numerics;
using System.Text.Json;

namespace Zorvane.Engine.Templates;

/// <summary>
/// Builds a scene-object tree from its JSON form. The result is a template: it is kept inactive,
/// out of play, and panels are clones of it (<see cref="EngineObject.Instantiate{T}(T, Transform?)"/>).
/// Unknown component types and properties are logged and skipped; malformed JSON is an
/// <see cref="InvalidDataException"/>.
/// </summary>
/// <remarks>
/// <code>
/// { "name": "Panel", "layer": 5, "active": true,
///   "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] },
///   "components": [ { "$type": "Image", "color": "#FFFFFFFF", "sprite": "ui/panel.png" } ],
///   "children": [ { "name": "OK", "components": [ { "$type": "Button", "targetGraphic": { "ref": "OK" } } ] } ] }
/// </code>
/// </remarks>
public static class TemplateReader
{
    /// <summary>
    /// Counted in template nodes with the root at 0, so a node at depth 64 is still built and one
    /// at 65 throws.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>
    /// Keys that Populate must pass over: CreateNode reads "$type" and Build reads "enabled", and
    /// neither is looked up as a property.
    /// </summary>
    private static readonly HashSet<string> s_componentKeys = new(StringComparer.OrdinalIgnoreCase) { "$type", "enabled" };
    /// <summary>
    /// Each template level costs two JSON levels, the object and its "children" array, so a node at
    /// depth 64 sits 129 levels deep. The parser's default limit of 64 would stop such a file long
    /// before MaxDepth does.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    /// <summary>Parses template JSON text into a template object tree.</summary>
    public static GameObject Load(string json, ITemplateAssets? assets = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_options); }
        catch (JsonException e) { throw new InvalidDataException($"template JSON is malformed: {e.Message}", e); }
        // The document must stay open until Build returns, because the elements it walks read from
        // the document's memory.
        using (doc) return Build(doc.RootElement, assets, TemplateHolder.Root);
    }

    public static GameObject Load(byte[] utf8, ITemplateAssets? assets = null) => Load(System.Text.Encoding.UTF8.GetString(utf8), assets);

    /// <summary>Builds the tree directly as live objects under <paramref name="parent"/> (no template kept).</summary>
    public static GameObject Instantiate(string json, Transform? parent, ITemplateAssets? assets = null)
    {
        // Goes through a full template so that live objects are made by the same cloning as
        // panels. The template's name is then copied to the clone, and the template is destroyed
        // at once so that it does not stay under the holder.
        var template = Load(json, assets);
        var live = EngineObject.Instantiate(template, parent, false);
        live.Name = template.Name;
        EngineObject.DestroyImmediate(template);
        return live;
    }

    private static GameObject Build(JsonElement root, ITemplateAssets? assets, Transform holder)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template is a JSON object");
        var pending = new List<(Component Component, JsonElement Json)>();
        var go = CreateNode(root, holder, pending, 0);
        // Properties are set once every object exists, so references anywhere in the tree resolve.
        object? Resolve(string path, Type type) => ResolveRef(go, path, type);
        // Components are filled in the order they were queued: a node's own components first, then
        // those of its children, depth first.
        foreach (var (component, json) in pending)
        {
            TemplateValues.Populate(component, json, Resolve, assets, s_componentKeys);
            // Only a literal false has an effect. It is applied after the properties, and any
            // other value leaves the component as it was created.
            if (component is Behaviour b && json.TryGetProperty("enabled", out var en) && en.ValueKind is JsonValueKind.False) b.Enabled = false;
        }
        return go;
    }

    /// <summary>
    /// Creates one node and, by recursion, its subtree. Component JSON is only queued here, since a
    /// reference may name a sibling that does not exist yet.
    /// </summary>
    private static GameObject CreateNode(JsonElement node, Transform parent, List<(Component, JsonElement)> pending, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template nests too deeply");
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        // A node is a UI node if it has a "rect" or its parent has a RectTransform, so children of
        // a panel need no "rect" of their own. With the key absent, rect stays an undefined
        // element, which ApplyTransform checks for.
        bool isUi = node.TryGetProperty("rect", out var rect) || parent is RectTransform;
        var go = isUi ? new GameObject(name, typeof(RectTransform)) : new GameObject(name);
        go.Transform.SetParent(parent, false);
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
        // Accepts a layer number or a layer name; a name whose lookup gives a negative number
        // falls back to layer 0. UI nodes that name no layer get the UI layer.
        if (node.TryGetProperty("layer", out var layer))
            go.Layer = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : Math.Max(0, LayerMask.NameToLayer(layer.GetString() ?? ""));
        else if (isUi) go.Layer = UI.UIFactory.UILayer;
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) go.SetActive(false);
        ApplyTransform(go.Transform, node, rect);
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                string typeName = c.TryGetProperty("$type", out var t) ? t.GetString() ?? "" : "";
                var type = ComponentTypes.Find(typeName);
                // Transform types are refused along with unknown ones, because the node already
                // received its transform when it was created.
                if (type is null || typeof(Transform).IsAssignableFrom(type))
                {
                    Debug.LogWarning($"template '{name}': unknown component type '{typeName}'");
                    continue;
                }
                pending.Add((go.AddComponent(type), c.Clone()));
            }
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) CreateNode(child, go.Transform, pending, depth + 1);
        return go;
    }

    /// <summary>
    /// Vectors are converted directly here and not through Populate, so a malformed one throws and
    /// ends the load, where a bad component property would only be logged.
    /// </summary>
    private static void ApplyTransform(Transform t, JsonElement node, JsonElement rect)
    {
        object? NoRef(string p, Type ty) => null;
        if (t is RectTransform rt && rect.ValueKind == JsonValueKind.Object)
        {
            // A missing key gives back the current value, so the assignments below leave unnamed
            // settings unchanged.
            Vector2 V(string key, Vector2 fallback) =>
                rect.TryGetProperty(key, out var e) ? (Vector2)TemplateValues.Convert(e, typeof(Vector2), NoRef, null)! : fallback;
            rt.AnchorMin = V("anchorMin", rt.AnchorMin);
            rt.AnchorMax = V("anchorMax", rt.AnchorMax);
            rt.Pivot = V("pivot", rt.Pivot);
            rt.SizeDelta = V("sizeDelta", rt.SizeDelta);
            rt.AnchoredPosition = V("anchoredPosition", rt.AnchoredPosition);
            // Offsets come last, on top of the anchors, pivot and size set above, and are written
            // only when the JSON names them.
            if (rect.TryGetProperty("offsetMin", out _)) rt.OffsetMin = V("offsetMin", rt.OffsetMin);
            if (rect.TryGetProperty("offsetMax", out _)) rt.OffsetMax = V("offsetMax", rt.OffsetMax);
        }
        // A missing key gives null and keeps the object's value, but a JSON null converts to the
        // zero vector and is applied.
        Vector3? V3(string key) => node.TryGetProperty(key, out var e) ? (Vector3)TemplateValues.Convert(e, typeof(Vector3), NoRef, null)! : null;
        if (V3("localPosition") is { } p) t.LocalPosition = p;
        if (V3("localEulerAngles") is { } r) t.LocalEulerAngles = r;
        if (V3("localScale") is { } s) t.LocalScale = s;
    }

    /// <summary>
    /// Paths start at the template's root, and "" or "." means the root itself. The requested type
    /// decides what is returned: the GameObject, the transform, or a component on that object. A
    /// failed lookup logs a warning and gives null, which is then assigned to the property.
    /// </summary>
    private static object? ResolveRef(GameObject root, string path, Type type)
    {
        var t = path is "" or "." ? root.Transform : root.Transform.Find(path);
        if (t is null)
        {
            Debug.LogWarning($"template '{root.Name}': reference '{path}' names no object");
            return null;
        }
        if (type == typeof(GameObject)) return t.GameObject;
        if (type.IsInstanceOfType(t)) return t;
        var c = t.GameObject.GetComponent(type);
        if (c is null) Debug.LogWarning($"template '{root.Name}': '{path}' has no {type.Name}");
        return c;
    }
}
