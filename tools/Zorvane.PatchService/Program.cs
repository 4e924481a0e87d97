using Zorvane.Server.Patch;

// zorvane-patch --root DIR: serves DIR on a free loopback port, prints "patch service at URL"
// and runs until it is stopped (Ctrl-C or SIGTERM).
string? root = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--root" && i + 1 < args.Length)
        root = args[++i];
    else
    {
        Console.Error.WriteLine("usage: zorvane-patch --root DIR");
        return 2;
    }
}
if (root is null || !Directory.Exists(root))
{
    Console.Error.WriteLine("zorvane-patch: --root needs an existing folder");
    return 2;
}
// Ctrl-C and SIGTERM are this program's to answer (below), not the service host's.
await using var service = await PatchService.StartAsync(new PatchServiceOptions { RootFolder = root, HandlesConsoleSignals = false });
Console.WriteLine("patch service at " + service.Address);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
