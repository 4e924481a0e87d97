using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Host.Update;

// The game manager's calls into the resource manager: starting it on the bundle manifest, the
// packaged name of a listed file, and releasing the manifest before a restart.
public partial class GameManager
{
    private const string ManifestName = "StreamingAssets";

    private void InitializeResources(Action initOK)
    {
        // Until the bundle loader is in, the manifest counts as loaded on the next frame.
        StartCoroutine(NextFrame(initOK));
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private string ConfusePath(string name) => name;

    private void ReleaseManifest()
    {
    }
}
