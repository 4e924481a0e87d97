namespace Zorvane.Host;

/// <summary>Anchor for scanning this assembly (bindings, command factories).</summary>
public static class HostAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(HostAssembly).Assembly;
}
