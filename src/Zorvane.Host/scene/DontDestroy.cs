using Zorvane.Engine;

namespace Zorvane.Host.Scene;

/// <summary>Keeps its object through scene loads.</summary>
public class DontDestroy : Behaviour
{
    protected override void Start() => DontDestroyOnLoad(GameObject);
}
