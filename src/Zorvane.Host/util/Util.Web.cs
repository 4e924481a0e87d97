using System.Text;
using Zorvane.Engine.Web;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>Headers collected by <see cref="PushWWWHeader"/> for <see cref="PostWWWHeader"/>; kept between requests.</summary>
    internal static readonly Dictionary<string, string> m_www_headers = [];

    /// <summary>
    /// A GET of <paramref name="url"/> sent to <paramref name="ip"/> instead of its host (DNS bypass):
    /// the host text is replaced by the address everywhere in the URL and the original host goes in "Host".
    /// </summary>
    public static WWW CreateHostWWW(string url, string ip)
    {
        var start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0)
            throw new ArgumentException("CreateHostWWW: no \"//\" in url " + url);
        start += 2;
        var end = url.IndexOf('/', start);
        if (end < 0)
            throw new ArgumentException("CreateHostWWW: no path after the host in url " + url);
        var host = url[start..end];
        if (host.Length == 0)
            throw new ArgumentException("CreateHostWWW: empty host in url " + url);
        var headers = new Dictionary<string, string> { ["Host"] = host };
        // Only the host part changes: the same text in the path names a folder, not the server.
        return new WWW(url[..start] + ip + url[end..], (byte[]?)null, headers);
    }

    public static void BeginWWWHeader() => m_www_headers.Clear();

    /// <summary>Adds a header for the next posts; a key already present is an error.</summary>
    public static void PushWWWHeader(string key, string val) => m_www_headers.Add(key, val);

    /// <summary>A POST of the UTF-8 bytes of <paramref name="json_str"/> with the collected headers.</summary>
    public static WWW PostWWWHeader(string url, string json_str) =>
        new(url, Encoding.UTF8.GetBytes(json_str), new Dictionary<string, string>(m_www_headers));

    public static string GetFileText(string path) => File.ReadAllText(path);
}
