using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;

namespace Zorvane.Host.Tests;

/// <summary>
/// A clean frame for each test: a new headless engine, default configuration, no facade or bus
/// state left over, and a data folder of its own.
/// </summary>
public abstract class HostTestBase : IDisposable
{
    protected HostTestBase()
    {
        Host = new HeadlessHost();
        AppFacade.ResetForTests();
        AppConst.ResetToDefaults();
        DataFolder = Directory.CreateTempSubdirectory("zorvane-test-").FullName;
        HostSettings.DataFolder = DataFolder;
        HostSettings.KeepLogOn = false;
    }

    protected HeadlessHost Host { get; }

    protected string DataFolder { get; }

    public virtual void Dispose()
    {
        AppFacade.ResetForTests();
        HostSettings.DataFolder = null;
        Debug.LogEnabled = true;
        Host.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
