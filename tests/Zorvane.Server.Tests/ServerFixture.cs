/*
 * Hosts one server inside the test process for the classes that join the "server" collection. The
 * test framework awaits InitializeAsync before the first of their tests and DisposeAsync after the
 * last, and between the two the tests log in through LoginAsync or read Server and Log directly.
 * State on the server is shared, so tests keep apart by using fresh account names.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zorvane.Server.Client;
using Zorvane.Server.Hosting;

namespace Zorvane.Server.Tests;

/// <summary>One in-process server on free loopback ports over a temporary SQLite folder; its log lines are kept, not printed.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Static and raised with Interlocked, so names stay distinct even when tests run in parallel.
    /// </summary>
    private static int accounts;

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "zorvane-server-tests", Guid.NewGuid().ToString("N"));

    public GameServer Server { get; private set; } = null!;

    public ConcurrentQueue<(LogLevel Level, string Text)> Log { get; } = new();

    /// <summary>
    /// Port 0 lets the system choose, so servers can run side by side; the real ports are read from
    /// the started server.
    /// </summary>
    public static ServerOptions Options(string folder) => new()
    {
        DataFolder = folder,
        TcpPort = 0,
        UdpPort = 0,
        HttpPort = 0,
        Pbkdf2Iterations = 1000,
        LoginTimeout = TimeSpan.FromSeconds(3),
    };

    public async Task InitializeAsync() => Server = await GameServer.StartAsync(Options(DataFolder), l => l.AddProvider(new QueueLogger(Log)).SetMinimumLevel(LogLevel.Information));

    public async Task DisposeAsync()
    {
        // The server goes first, as it works on files in the folder deleted next.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A fresh account name for each call, so tests sharing the server do not meet.</summary>
    public static string NewAccount(string prefix = "p") => $"{prefix}{Interlocked.Increment(ref accounts)}_{Environment.ProcessId}";

    public Task<GameClient> LoginAsync(string? account = null, string password = "secret") =>
        GameClient.LoginAsync(Server.TcpPort, account ?? NewAccount(), password);
}

/// <summary>
/// One object is both the provider and the logger of all categories, so the category name is not
/// kept. IsEnabled accepts everything; the minimum level set on the logging builder does the
/// filtering.
/// </summary>
internal sealed class QueueLogger(ConcurrentQueue<(LogLevel, string)> sink) : ILoggerProvider, ILogger
{
    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        sink.Enqueue((logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));

    public void Dispose()
    {
    }
}

/// <summary>
/// Classes naming this collection share one fixture, and the framework does not run them in
/// parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
