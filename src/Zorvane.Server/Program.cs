using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Zorvane.Server.Hosting;

namespace Zorvane.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args, out bool help);
            if (help)
            {
                Console.WriteLine(ServerOptions.Help);
                return 0;
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("zorvane-server: " + e.Message);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // Also raised when Main has returned and the source is disposed.
            try
            {
                stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        };

        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options, cancel: stop.Token);
        }
        catch (FormatException e)
        {
            // An address that fits only at start (a host name that does not resolve).
            Console.Error.WriteLine("zorvane-server: could not start: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Console.Error.WriteLine("zorvane-server: could not start: " + e.Message);
            return 1;
        }
        await using (server)
        {
            // The host answers SIGTERM and Ctrl+C itself by stopping; the process then ends too.
            using var stopping = server.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(stop.Cancel);
            var where = options.Cluster == null ? $"data {Path.GetFullPath(options.DataFolder)}" : "cluster mode";
            // One line that scripts and tests wait for: the ports first, then the addresses behind them.
            Console.WriteLine($"zorvane-server listening: tcp {server.TcpPort} udp {server.UdpPort} http {server.HttpPort} ({where}); {server.AddressSummary}");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
