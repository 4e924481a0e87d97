namespace Zorvane.Engine;

/// <summary>Base of the engine's wait objects a routine can yield.</summary>
public abstract class YieldInstruction
{
}
