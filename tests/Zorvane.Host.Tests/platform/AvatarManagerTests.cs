/*
 * Checks AvatarManager piece by piece on a running test host, without a server: startup cleanup of
 * the data folder, the bounded sprite cache, parsing of address replies, refusal of unsafe file
 * names, and the JPEG round trip. Manager() adds the component to a new game object, so a test
 * prepares files or settings before calling it when they must be seen at startup. Log messages are
 * collected in _log through a static event, which Dispose detaches.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Textures;
using Zorvane.Host.Config;
using Zorvane.Host.Platform;

namespace Zorvane.Host.Tests.Platform;

public sealed class AvatarManagerTests : HostTestBase
{
    private readonly List<(LogType Type, string Text)> _log = [];

    public AvatarManagerTests()
    {
        Debug.WriteToConsole = false;
        // The event is static and would keep this object alive and called during later tests, so
        // Dispose must remove the same handler.
        Debug.MessageLogged += OnLog;
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.WriteToConsole = true;
        base.Dispose();
    }

    private void OnLog(LogType type, string text) => _log.Add((type, text));

    private AvatarManager Manager() => new GameObject("GameManager").AddComponent<AvatarManager>();

    private static Sprite Picture() => Sprite.Create(Texture2D.Solid(2, 2, new Color32(1, 1, 1, 255)), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

    [Fact]
    public void Start_removes_the_last_runs_pictures_at_the_top_of_the_data_folder_only()
    {
        var data = Zorvane.Host.Utilities.Util.DataPath;
        // DataPath ends with a separator, so names are appended to it directly.
        Directory.CreateDirectory(data + "sub");
        foreach (var f in new[] { "a.jpg", "b.png", "sub/c.jpg", "files.txt" })
            File.WriteAllText(data + f, "x");
        // Creating the component is what triggers the cleanup, so the files had to exist before
        // this call.
        Manager();
        Assert.False(File.Exists(data + "a.jpg"));
        Assert.True(File.Exists(data + "b.png"));
        Assert.True(File.Exists(data + "sub/c.jpg"));
        Assert.True(File.Exists(data + "files.txt"));
    }

    [Fact]
    public void The_cache_holds_at_most_101_and_evicts_the_least_recently_used_first()
    {
        var avatars = Manager();
        for (var i = 0; i < 101; i++)
        {
            avatars.SaveToAvatarCache("p" + i, Picture());
            // A frame between the saves gives the entries different times; with equal times the
            // least recently used one would not be defined.
            Host.StepFrame();
        }
        Assert.Equal(101, avatars.g_avatar_cache.Count);
        // p0 is the oldest, but using it makes p1 the one to go.
        avatars.g_avatar_cache["p0"].time = Time.CurrentTime;
        avatars.SaveToAvatarCache("new", Picture());
        Assert.Equal(101, avatars.g_avatar_cache.Count);
        Assert.False(avatars.g_avatar_cache.ContainsKey("p1"));
        Assert.True(avatars.g_avatar_cache.ContainsKey("p0"));
        // Evicted sprites are kept alive; only ClearCache destroys.
        var kept = avatars.g_avatar_cache["p2"].sprite!;
        avatars.ClearCache();
        Assert.Empty(avatars.g_avatar_cache);
        // The check comes one frame after ClearCache, which leaves room for destruction that is
        // completed at a frame step.
        Host.StepFrame();
        Assert.True(kept.IsDestroyed);
    }

    /// <summary>
    /// The rows cover the outcomes: "full" content is taken as it is, "part" is joined to the
    /// avatar server with a slash, a non-zero error_code gives null quietly, and text that is no
    /// JSON object gives null plus a logged error. "[1,2]" is valid JSON but still the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{\"error_code\":0,\"content_type\":\"full\",\"content\":\"http://cdn/p.jpg\"}", "http://cdn/p.jpg", false)]
    [InlineData("{\"error_code\":0,\"content_type\":\"part\",\"content\":\"p.jpg\"}", "http://avatar.test/p.jpg", false)]
    [InlineData("{\"error_code\":3,\"content_type\":\"full\",\"content\":\"x\"}", null, false)]
    [InlineData("<html>", null, true)]
    [InlineData("[1,2]", null, true)]
    public void The_address_reply(string reply, string? address, bool logged)
    {
        AppConst.AvatarServer = "http://avatar.test";
        Assert.Equal(address, AvatarManager.GetAvatarUrl(reply));
        Assert.Equal(logged, _log.Any(l => l.Type == LogType.Error && l.Text == "服务器返回的json格式不正确"));
    }

    /// <summary>
    /// Both slash styles, a drive prefix, the parent folder and an empty name are refused, whatever
    /// system the test runs on.
    /// </summary>
    [Theory]
    [InlineData("../x.jpg")]
    [InlineData("/etc/x.jpg")]
    [InlineData("a/b.jpg")]
    [InlineData("a\\b.jpg")]
    [InlineData("c:x.jpg")]
    [InlineData("..")]
    [InlineData("")]
    public void Picture_names_that_could_leave_the_data_folder_are_refused(string name)
    {
        var avatars = Manager();
        Assert.Throws<ArgumentException>(() => avatars.WriteTex2DToJPG(Texture2D.Solid(2, 2, default), 90, name));
        // The existence check refuses the same names as the write, so it cannot be used to probe
        // paths outside the folder.
        Assert.Throws<ArgumentException>(() => avatars.IsAvatarExsit(name));
    }

    [Fact]
    public void A_texture_written_as_JPEG_reads_back_and_sprites_cover_the_whole_texture()
    {
        var avatars = Manager();
        avatars.WriteTex2DToJPG(Texture2D.Solid(16, 8, new Color32(0, 128, 255, 255)), 90, "t.jpg");
        var back = Texture2D.FromImageBytes(File.ReadAllBytes(Zorvane.Host.Utilities.Util.DataPath + "t.jpg"));
        Assert.Equal((16, 8), (back.Width, back.Height));
        // JPEG is lossy, so the blue of 255 is accepted from 240 upwards.
        Assert.InRange(back.GetPixel(4, 4).B, 240, 255);
        var sprite = avatars.ChangeTex2DToSprite(back);
        // The rectangle follows the size of the texture, 16 by 8, and the pivot is its centre.
        Assert.Equal((new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f)), (sprite.Rect, sprite.Pivot));
    }
}
