using System.Globalization;

namespace Zorvane.Server.Hosting;

/// <summary>How one server process runs: where its state lives and which loopback ports it serves.</summary>
public sealed record ServerOptions
{
    public const string Usage =
        "usage: zorvane-server [--data DIR] [--tcp PORT] [--udp PORT] [--http PORT] [--cluster CONNECTION] [--silo-port PORT] [--pbkdf2-iterations N] [--patch-root DIR]";

    /// <summary>Folder of the SQLite database (and nothing else); created when missing.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>TCP gateway port; 0 picks a free one.</summary>
    public int TcpPort { get; init; } = 10000;

    /// <summary>UDP positions port; 0 picks a free one.</summary>
    public int UdpPort { get; init; } = 10001;

    /// <summary>The folder the patch service serves (publish output); null runs no patch service.</summary>
    public string? PatchRoot { get; init; }

    /// <summary>HTTP port of the avatar and patch services; 0 picks a free one.</summary>
    public int HttpPort { get; init; } = 8080;

    /// <summary>
    /// Cluster mode: "postgres=&lt;Npgsql connection string&gt;;redis=&lt;host:port&gt;" (either order, the
    /// PostgreSQL part may hold its own semicolons when it comes first and is wrapped in braces). Null: one
    /// silo on localhost clustering with SQLite.
    /// </summary>
    public ClusterConnection? Cluster { get; init; }

    /// <summary>The silo-to-silo port in cluster mode (0 picks a free one); the silo's gateway port follows it.</summary>
    public int SiloPort { get; init; }

    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored with each hash, so it can change later.</summary>
    public int Pbkdf2Iterations { get; init; } = 100_000;

    /// <summary>Largest frame body the gateway accepts; a bigger announced length closes the connection.</summary>
    public int MaxFrameBytes { get; init; } = 64 * 1024;

    /// <summary>How long a new connection may take to finish the login handshake.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often each session renews its chat subscriptions (well within their life of 20 s).</summary>
    public TimeSpan ChatRenewal { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest avatar upload in bytes.</summary>
    public int MaxAvatarBytes { get; init; } = 512 * 1024;

    /// <summary>
    /// Key the payment sandbox signs its receipts with; the shop checks every receipt against it. A
    /// setting so that a real platform's key never lives in the source.
    /// </summary>
    public string PaymentSandboxKey { get; init; } = Environment.GetEnvironmentVariable("ZORVANE_PAYMENT_SANDBOX_KEY") ?? "zorvane-sandbox";

    /// <summary>
    /// Key the login platform signs its user tokens with (shared by the platform and this server,
    /// never by the client): the environment variable ZORVANE_PLATFORM_LOGIN_KEY, else a random key
    /// for this run, so that no key anyone can read opens platform accounts. The desktop hands its
    /// local server's key to the simulated platform; servers of one cluster need the variable set alike.
    /// </summary>
    public string PlatformLoginKey { get; init; } = PlatformKeyOrRandom();

    /// <summary>How long a platform token stays valid after the platform issued it.</summary>
    public TimeSpan PlatformTokenLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Whether the server's host answers the console's Ctrl+C and termination signals by stopping
    /// itself. False when it runs inside another program (the desktop), which owns those signals:
    /// a signal then ends that program instead of stopping only the servers under it.
    /// </summary>
    public bool HandlesConsoleSignals { get; init; } = true;

    private static string PlatformKeyOrRandom() =>
        Environment.GetEnvironmentVariable("ZORVANE_PLATFORM_LOGIN_KEY") is { Length: > 0 } key
            ? key
            : Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "zorvane-server");
    }

    /// <summary>Parses the command line; throws <see cref="FormatException"/> with a readable message.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            o = arg switch
            {
                "--data" => o with { DataFolder = Value() },
                "--tcp" => o with { TcpPort = Port(arg, Value()) },
                "--udp" => o with { UdpPort = Port(arg, Value()) },
                "--http" => o with { HttpPort = Port(arg, Value()) },
                "--patch-root" => o with { PatchRoot = Value() },
                "--silo-port" => o with { SiloPort = Port(arg, Value()) },
                "--cluster" => o with { Cluster = ClusterConnection.Parse(Value()) },
                "--pbkdf2-iterations" => o with { Pbkdf2Iterations = Positive(arg, Value()) },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
        }
        return o;
    }

    private static int Port(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p
            : throw new FormatException($"{option} takes a port number (0-65535), got '{text}'");

    private static int Positive(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} takes a positive number, got '{text}'");
}

/// <summary>Where the cluster's shared state lives: grain state and accounts in PostgreSQL, membership in Redis.</summary>
public sealed record ClusterConnection(string Postgres, string Redis)
{
    public static ClusterConnection Parse(string text)
    {
        string? postgres = null, redis = null;
        var rest = text.Trim();
        while (rest.Length > 0)
        {
            int eq = rest.IndexOf('=');
            if (eq <= 0)
                throw new FormatException($"--cluster takes postgres={{...}};redis=HOST:PORT, got '{text}'");
            var key = rest[..eq].Trim();
            rest = rest[(eq + 1)..];
            string value;
            if (rest.StartsWith('{'))
            {
                int close = rest.IndexOf('}');
                if (close < 0)
                    throw new FormatException("--cluster: a '{' without its '}'");
                value = rest[1..close];
                rest = rest[(close + 1)..].TrimStart(';', ' ');
            }
            else
            {
                int semi = rest.IndexOf(';');
                value = semi < 0 ? rest : rest[..semi];
                rest = semi < 0 ? "" : rest[(semi + 1)..];
            }
            switch (key)
            {
                case "postgres": postgres = value; break;
                case "redis": redis = value; break;
                default: throw new FormatException($"--cluster: unknown part '{key}'");
            }
        }
        if (string.IsNullOrWhiteSpace(postgres) || string.IsNullOrWhiteSpace(redis))
            throw new FormatException("--cluster needs both postgres={...} and redis=HOST:PORT");
        return new ClusterConnection(postgres, redis);
    }
}
