namespace Zorvane.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy (scene objects, components, assets).
/// A destroyed object stays reachable through old references but tests as absent.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed; look-ups skip it and bindings refuse it.</summary>
    public bool IsDestroyed { get; protected internal set; }

    /// <summary>True for a null reference or a destroyed object.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj.IsDestroyed;
}
