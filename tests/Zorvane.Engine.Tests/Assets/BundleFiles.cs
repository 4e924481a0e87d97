namespace Zorvane.Engine.Tests.Assets;

/// <summary>A temporary folder for bundle files, removed after the test.</summary>
public sealed class BundleFiles : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("zorvane-bundles-").FullName;

    public string PathOf(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
