namespace Zorvane.Engine;

/// <summary>An integer cell or grid coordinate.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z = 0)
{
    public static Vector3Int Zero => new(0, 0, 0);

    public override string ToString() => $"({X}, {Y}, {Z})";
}
