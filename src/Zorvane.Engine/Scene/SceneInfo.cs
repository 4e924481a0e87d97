namespace Zorvane.Engine;

/// <summary>A loaded scene as events report it.</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => !string.IsNullOrEmpty(Name);
}
