/*
 * Loads the start panel from the resources beside the desktop build's executable, puts it under a
 * canvas and checks one pixel of its logo in a captured frame. The desktop project has to be built
 * first in the same configuration as the tests. Loading goes in two waits, first for the manifest
 * and then for the prefab, with frames stepped in between so the callbacks can arrive.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.E2E.Tests.UI;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Resources;

namespace Zorvane.E2E.Tests.Resources;

[Trait("Category", "E2E")]
public sealed class StartPanelWindowTests
{
    /// <summary>The game's start panel, from the resources the desktop build put beside the executable, drawn in a window.</summary>
    [Fact]
    public void TheStartPanelFromTheBuiltResourcesDrawsInAWindow() => WindowThread.Run(() =>
    {
        var streaming = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        var data = Directory.CreateTempSubdirectory("zorvane-e2e-data-").FullName;
        using var host = new WindowHost();
        // The console flag is static, so its earlier value is kept and restored in the finally
        // block.
        var savedLog = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        try
        {
            HostSettings.StreamingFolder = streaming;
            HostSettings.DataFolder = data;
            AppFacade.ResetForTests();
            _ = new GameObject("GameManager");
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
            var canvas = UIFactory.CreateCanvas("Canvas");

            var ready = false;
            resources.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
            StepUntil(host, () => ready);
            // Stays null until the load callback has placed the prefab, which is what the wait
            // below looks for.
            RectTransform? panel = null;
            resources.LoadPrefab("ui/StartPanel", objs => panel = resources.AddPrefabChild(canvas.GameObject, (GameObject?)objs[0]));
            StepUntil(host, () => panel is not null);
            host.Step(2);

            var shot = host.Capture();
            shot.SavePng(Path.Combine(RepoPaths.Screenshots, "start_panel.png"));
            // The logo's gold ring, right of its centre, from the shared atlas bundle the panel depends on.
            var logo = (RectTransform)panel!.Find("Window/Logo")!;
            var corners = new System.Numerics.Vector3[4];
            logo.GetWorldCorners(corners);
            // Nine tenths across and halfway up: a logo from x 500 to 700 would be sampled at x
            // 680. The position follows the measured corners, so the panel's layout can move
            // without changing the test.
            var ring = shot.GetPixel((int)(corners[0].X + (corners[2].X - corners[0].X) * 0.9f), (int)((corners[0].Y + corners[2].Y) / 2));
            Assert.True(ring.R > 200 && ring.G > 140 && ring.B < 120, "logo ring pixel " + ring);
        }
        finally
        {
            Debug.WriteToConsole = savedLog;
            AppFacade.ResetForTests();
            HostSettings.StreamingFolder = null;
            HostSettings.DataFolder = null;
            // Only the data folder is temporary; the streaming folder belongs to the build and
            // stays.
            Directory.Delete(data, recursive: true);
        }
    });

    private static void StepUntil(WindowHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is 10 s of real time, not a number of frames, and running out fails the
            // test as an assertion.
            Assert.True(clock.ElapsedMilliseconds < 10_000, "the resources did not load");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
