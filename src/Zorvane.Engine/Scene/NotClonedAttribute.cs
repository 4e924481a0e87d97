namespace Zorvane.Engine;

/// <summary>Marks a component field that cloning leaves at the clone's constructor value (caches, runtime handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}
