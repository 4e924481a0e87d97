/*
 * Locates the test fixtures beside the binaries, whatever the working directory.
 */
namespace Zorvane.Lua.Tests;

internal static class Fixtures
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures");
}
