using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Server.Hosting;

/// <summary>How one server process runs: where its state lives, which addresses and ports it serves, and how others reach it.</summary>
public sealed record ServerOptions
{
    public const string Usage =
        "usage: zorvane-server [--data DIR] [--tcp PORT] [--udp PORT] [--http PORT] [--listen ADDRESS] [--public-http URL] " +
        "[--cluster CONNECTION] [--silo-port PORT] [--advertise HOST] [--silo-listen-any] [--silo-certificate FILE | --silo-insecure] " +
        "[--pbkdf2-iterations N] [--patch-root DIR] [--help]";

    public const string Help = Usage + """


          --data DIR               folder of the SQLite database (default $XDG_DATA_HOME/zorvane-server,
                                   else ~/.local/share/zorvane-server)
          --tcp PORT               game TCP gateway (default 10000; 0 picks a free port)
          --udp PORT               UDP positions (default 10001; 0 picks a free port)
          --http PORT              avatar and patch HTTP services (default 8080; 0 picks a free port)
          --listen ADDRESS         the IP address the TCP, UDP and HTTP ports listen on (default 127.0.0.1,
                                   this machine only); 0.0.0.0 or :: for every address of the machine
          --public-http URL        the base address clients are given for the HTTP services, e.g.
                                   http://game.example:8080 (default: http://LISTEN:PORT; with a 0.0.0.0 or
                                   :: listen address, http://ADVERTISE:PORT, else this option is required)
          --patch-root DIR         serve DIR (a publish output) as the patch service; default: none
          --cluster CONNECTION     cluster mode: "postgres={Npgsql connection string};redis=HOST:PORT"
          --silo-port PORT         cluster mode: this silo's port, its silo gateway takes PORT+1 (default free)
          --advertise HOST         the address (IP or host name, resolved at start) the other silos reach this
                                   one at; default: the listen address (loopback when listening on loopback),
                                   required in cluster mode with a 0.0.0.0 or :: listen address
          --silo-listen-any        cluster mode: the silo listens on every address of the machine and still
                                   advertises HOST (behind address translation or in a container)
          --silo-certificate FILE  cluster mode: PKCS#12 file of the cluster's certificate and key (password in
                                   $ZORVANE_SILO_CERTIFICATE_PASSWORD); the silos speak TLS and each accepts
                                   only peers presenting this same certificate. Needed when the silo listens
                                   beyond loopback, unless --silo-insecure
          --silo-insecure          cluster mode: let a silo listen beyond loopback without TLS (a network only
                                   the cluster reaches)
          --pbkdf2-iterations N    PBKDF2-SHA256 rounds for new password hashes (default 100000)
          --help                   this text

        Only the TCP, UDP and HTTP ports are for players. The silo's ports carry the grain calls between
        silos: without --silo-certificate anyone reaching them can make such calls. Keep them, PostgreSQL
        and Redis on a network only the cluster reaches.
        """;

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
    /// The address the TCP gateway, the UDP endpoint and the HTTP services listen on. Loopback by
    /// default, so only this machine reaches them; <see cref="IPAddress.Any"/> or
    /// <see cref="IPAddress.IPv6Any"/> (both families) for every address of the machine.
    /// </summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// The base address handed to clients for the HTTP services (avatar, patch), without a trailing
    /// slash. Null derives it: "http://LISTEN:PORT", or with a wildcard listen address
    /// "http://ADVERTISE:PORT".
    /// </summary>
    public string? PublicHttpBase { get; init; }

    /// <summary>
    /// How others reach this server: in cluster mode the address its silo advertises to the other
    /// silos (an IP address, or a host name resolved at start); also the host of the derived HTTP base
    /// when the listen address is a wildcard. Null: the listen address.
    /// </summary>
    public string? AdvertiseAddress { get; init; }

    /// <summary>Cluster mode: the silo listens on every address of the machine while it advertises <see cref="AdvertiseAddress"/>.</summary>
    public bool SiloListensOnAny { get; init; }

    /// <summary>
    /// Cluster mode: a PKCS#12 file with the certificate and private key every silo of the cluster
    /// shares. The silos then speak TLS to each other, and a silo accepts a peer only when it presents
    /// this very certificate. Null: plain connections, allowed only on loopback unless <see cref="SiloInsecure"/>.
    /// </summary>
    public string? SiloCertificate { get; init; }

    /// <summary>The password of <see cref="SiloCertificate"/>: the environment variable ZORVANE_SILO_CERTIFICATE_PASSWORD, so it is not on the command line.</summary>
    public string? SiloCertificatePassword { get; init; } = Environment.GetEnvironmentVariable("ZORVANE_SILO_CERTIFICATE_PASSWORD");

    /// <summary>Cluster mode: the operator vouches that the silos' network is private, so a silo may listen beyond loopback without TLS.</summary>
    public bool SiloInsecure { get; init; }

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

    /// <summary>Parses and checks the command line; throws <see cref="FormatException"/> with a readable message.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args) =>
        Parse(args, out bool help) is { } o && !help ? o : throw new FormatException("--help asks for the help text, not a start");

    /// <summary>As <see cref="Parse(IReadOnlyList{string})"/>; <paramref name="help"/> tells that --help (or -h) was given, and nothing is checked then.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, out bool help)
    {
        var o = new ServerOptions();
        help = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                help = true;
                return o;
            }
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            o = arg switch
            {
                "--listen" => o with { ListenAddress = ListenAddressOf(Value()) },
                "--public-http" => o with { PublicHttpBase = Value() },
                "--advertise" => o with { AdvertiseAddress = Value() },
                "--silo-listen-any" => o with { SiloListensOnAny = true },
                "--silo-certificate" => o with { SiloCertificate = Value() },
                "--silo-insecure" => o with { SiloInsecure = true },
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
        o.Check();
        return o;
    }

    /// <summary>
    /// Checks how the addresses fit together (the command line's parser calls it, and so does
    /// <see cref="GameServer.StartAsync"/>); throws <see cref="FormatException"/> naming the option
    /// to change. Nobody is ever handed a wildcard address, and a cluster silo never advertises one.
    /// </summary>
    public void Check()
    {
        bool wildcard = IsWildcard(ListenAddress);
        if (AdvertiseAddress != null)
            CheckAdvertised(AdvertiseAddress);
        foreach (var (given, option) in new[] { (SiloListensOnAny, "--silo-listen-any"), (SiloCertificate != null, "--silo-certificate"), (SiloInsecure, "--silo-insecure") })
            if (given && Cluster == null)
                throw new FormatException($"{option} is for cluster mode (--cluster); a single server's silo stays on loopback");
        if (SiloCertificate != null && SiloInsecure)
            throw new FormatException("--silo-certificate and --silo-insecure exclude each other");
        if (Cluster != null && wildcard && AdvertiseAddress == null)
            throw new FormatException($"--listen {ListenAddress} in cluster mode needs --advertise HOST: the address the other silos reach this one at");
        if (PublicHttpBase != null)
            NormalizedHttpBase(PublicHttpBase);
        else if (wildcard && AdvertiseAddress == null)
            throw new FormatException($"--listen {ListenAddress}: clients cannot be handed http://{UrlHost(ListenAddress.ToString())}; give --public-http URL (or --advertise HOST)");
    }

    /// <summary>The HTTP base clients are given once the HTTP service runs on <paramref name="httpPort"/>.</summary>
    public string HttpBaseFor(int httpPort)
    {
        if (PublicHttpBase != null)
            return NormalizedHttpBase(PublicHttpBase);
        var host = IsWildcard(ListenAddress)
            ? AdvertisedHost ?? throw new FormatException($"--listen {ListenAddress} needs --public-http URL or --advertise HOST")
            : ListenAddress.ToString();
        return $"http://{UrlHost(host)}:{httpPort.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>The advertised address as given, without the brackets an IPv6 literal may come in.</summary>
    public string? AdvertisedHost => AdvertiseAddress is { } a ? Unbracket(a.Trim()) : null;

    public static bool IsWildcard(IPAddress address) => address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);

    /// <summary>A host as it stands in a URL: IPv6 literals in brackets (a scope id escaped), anything else as it is.</summary>
    public static string UrlHost(string host)
    {
        host = Unbracket(host);
        return IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6
            ? "[" + ip.ToString().Replace("%", "%25", StringComparison.Ordinal) + "]"
            : host;
    }

    private static string Unbracket(string host) =>
        host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;

    private static IPAddress ListenAddressOf(string text) =>
        IPAddress.TryParse(Unbracket(text.Trim()), out var ip)
            ? ip
            : throw new FormatException($"--listen takes an IP address (127.0.0.1, ::1, 0.0.0.0, ::, or one of this machine's), got '{text}'");

    private static void CheckAdvertised(string text)
    {
        var host = Unbracket(text.Trim());
        if (IPAddress.TryParse(host, out var ip))
        {
            if (IsWildcard(ip))
                throw new FormatException($"--advertise {text}: a wildcard is not an address others can reach; give this machine's address or host name");
        }
        else if (Uri.CheckHostName(host) != UriHostNameType.Dns)
        {
            throw new FormatException($"--advertise takes an IP address or a host name, got '{text}'");
        }
    }

    /// <summary>The public HTTP base without its trailing slash; throws when it is not an http(s) address clients can use.</summary>
    private static string NormalizedHttpBase(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"--public-http takes an http:// or https:// address, got '{text}'");
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new FormatException($"--public-http takes scheme, host, port and path only, got '{text}'");
        if (IPAddress.TryParse(Unbracket(uri.Host), out var ip) && IsWildcard(ip))
            throw new FormatException($"--public-http {text}: clients cannot reach a wildcard address; give this machine's address or host name");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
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
