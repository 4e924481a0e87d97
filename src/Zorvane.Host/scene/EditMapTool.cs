using Zorvane.Engine;

namespace Zorvane.Host.Scene;

/// <summary>Marks the map-editing object of a scene; it has no behaviour of its own.</summary>
public class EditMapTool : Behaviour
{
}
