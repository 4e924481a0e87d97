namespace Zorvane.Engine;

/// <summary>Named layers (0..31) and masks of them. "Default", "UI" and "3D" are built in; more can be named.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string?[] Names = DefaultNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    private static string?[] DefaultNames()
    {
        var names = new string?[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "3D";
        return names;
    }

    /// <summary>Layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>Name of a layer, or "" for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>Mask with the bits of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var i = NameToLayer(n);
            if (i >= 0)
                mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names a free user layer (8..31); returns false when the index is built in or taken by another name.</summary>
    public static bool DefineLayer(int layer, string name)
    {
        if (layer < 8 || layer > 31 || string.IsNullOrEmpty(name) || NameToLayer(name) >= 0)
            return false;
        if (Names[layer] is not null)
            return false;
        Names[layer] = name;
        return true;
    }

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}
