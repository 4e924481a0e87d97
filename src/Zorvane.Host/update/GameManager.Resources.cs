using Zorvane.Engine;

namespace Zorvane.Host.Update;

// The game manager's calls into the resource manager: starting it on the bundle manifest, the
// packaged name of a listed file, and releasing the manifest before a restart.
public partial class GameManager
{
    private const string ManifestName = "StreamingAssets";

    private void InitializeResources(Action initOK)
    {
        var resources = ResManager;
        if (resources is null)
        {
            Debug.LogError("GameManager: there is no resource manager; the scripts are not started");
            return;
        }
        // Without a manifest the start-up cannot go on; saying so beats waiting for ever.
        resources.Initialize(ManifestName, initOK, why => Debug.LogError("The bundle manifest did not load: " + why));
    }

    private string ConfusePath(string name) => ResManager?.GetConfusePath(name) ?? name;

    private void ReleaseManifest() => ResManager?.UnloadAssetBundle(ManifestName, false);
}
