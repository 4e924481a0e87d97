namespace Zorvane.Engine.UI;

/// <summary>
/// Named sorting layers, drawn in list order ("Default" first unless layers are added before it).
/// A canvas or renderer is sorted by its layer's position, then by its order within the layer.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> s_layers = ["Default"];

    public static IReadOnlyList<string> Layers => s_layers;

    /// <summary>Adds a layer drawn after all existing ones (no effect when it exists).</summary>
    public static void Add(string name)
    {
        if (!s_layers.Contains(name)) { s_layers.Add(name); SceneChanges.Mark(); }
    }

    /// <summary>Adds a layer drawn before all existing ones.</summary>
    public static void AddFirst(string name)
    {
        if (!s_layers.Contains(name)) { s_layers.Insert(0, name); SceneChanges.Mark(); }
    }

    /// <summary>The draw position of a layer; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        int i = name is null ? -1 : s_layers.IndexOf(name);
        return i >= 0 ? i : s_layers.IndexOf("Default");
    }

    public static int NameToID(string name) => s_layers.IndexOf(name);
    public static string IDToName(int id) => (uint)id < (uint)s_layers.Count ? s_layers[id] : "";

    public static void Reset()
    {
        s_layers.Clear();
        s_layers.Add("Default");
        SceneChanges.Mark();
    }
}
