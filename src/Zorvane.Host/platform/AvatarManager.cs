using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Textures;
using Zorvane.Host.Config;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>
/// Player pictures: taken with the phone's camera or picked from its gallery, uploaded to the avatar
/// server, downloaded for other players, kept for this run in a small in-memory cache; and a
/// rectangle of the screen grabbed as a texture. Every picture lives directly in the data folder.
/// </summary>
[LuaClass("AvatarManager")]
public partial class AvatarManager : Behaviour
{
    private const int CacheLimit = 100;

    /// <summary>Call-back of the last camera or gallery request; it hears every picture that arrives.</summary>
    private static LuaFunction? imgSelectCallback;

    /// <summary>Call-back of the last identifier request.</summary>
    private static LuaFunction? imeiCallback;

    /// <summary>The pictures of this run by full file path.</summary>
    [LuaHide]
    public readonly Dictionary<string, AvatarData> g_avatar_cache = [];

    /// <summary>Downloads under way by full file path, with every call-back waiting for that picture.</summary>
    private readonly Dictionary<string, List<LuaFunction>> _downloads = [];

    /// <summary>The folder of the pictures: the data folder, "/"-terminated.</summary>
    public static string img_path => Util.DataPath;

    protected override void Awake()
    {
        RemoveAllAvtar();
        DontDestroyOnLoad(GameObject);
        ScriptHost.LuaManager.StateClosing += ReleaseCallbacks;
    }

    protected override void OnDestroy() => ScriptHost.LuaManager.StateClosing -= ReleaseCallbacks;

    [LuaHide]
    public static void ReleaseCallbacks()
    {
        ScriptCallbacks.Release(ref imgSelectCallback);
        ScriptCallbacks.Release(ref imeiCallback);
    }

    public static void OpenCamera(string file_name_for_save, LuaFunction func) => OpenPicture("TakeCamera", file_name_for_save, func);

    public static void OpenPhoto(string file_name_for_save, LuaFunction func) => OpenPicture("TakePhoto", file_name_for_save, func);

    /// <summary>Asks the platform for the device identifier; it arrives later as "get_imei". Asked on every platform.</summary>
    public static void GetAndroidImei(LuaFunction func)
    {
        ScriptCallbacks.Store(ref imeiCallback, func);
        AndroidCalls.Call("GetImei");
    }

    public void UploadAvatar(string file_name, string url, LuaFunction call_back) =>
        StartCoroutine(UploadCro(img_path + AvatarFileNames.Check(file_name), AppConst.AvatarServer + url, call_back));

    /// <summary>Memory first: a cached picture calls back at once (and counts as used now); otherwise it is downloaded.</summary>
    public void TryDownloadAvatar(string file_name, string url, LuaFunction call_back, bool no_sec_www)
    {
        var path = img_path + AvatarFileNames.Check(file_name);
        if (g_avatar_cache.TryGetValue(path, out var entry) && entry.sprite is { IsDestroyed: false } sprite)
        {
            entry.time = Time.CurrentTime;
            ScriptCallbacks.Invoke(call_back, "TryDownloadAvatar", sprite);
            call_back.Dispose();
            return;
        }
        Download(path, url, call_back, no_sec_www);
    }

    /// <summary>Disk first: a picture already on disk is loaded; otherwise it is downloaded.</summary>
    public void DownloadAvatarNoCache(string file_name, string url, LuaFunction call_back, bool no_sec_www)
    {
        var path = img_path + AvatarFileNames.Check(file_name);
        if (File.Exists(path))
            StartCoroutine(LoadTexture(path, [call_back], release: true));
        else
            Download(path, url, call_back, no_sec_www);
    }

    /// <summary>Destroys every cached sprite and empties the cache.</summary>
    public void ClearCache()
    {
        foreach (var entry in g_avatar_cache.Values)
            if (entry.sprite is { IsDestroyed: false } sprite)
                Destroy(sprite);
        g_avatar_cache.Clear();
    }

    public bool IsAvatarExsit(string file_name) => File.Exists(img_path + AvatarFileNames.Check(file_name));

    public void CheckAvatar(string file_name, LuaFunction call_back) =>
        StartCoroutine(LoadTexture(img_path + AvatarFileNames.Check(file_name), [call_back], release: true));

    /// <summary>Grabs the screen rectangle at the end of this frame into a new texture and hands it to the call-back.</summary>
    public void SaveTex(int x, int y, int width, int height, LuaFunction call_back)
    {
        var tex = new Texture2D(width, height);
        StartCoroutine(ScreenShot(tex, x, y, width, height, call_back));
    }

    public Sprite ChangeTex2DToSprite(Texture2D tex) =>
        Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Writes the texture as JPEG to the data folder (through a temporary file, so a reader never sees half a picture).</summary>
    public void WriteTex2DToJPG(Texture2D tex, int quality, string file_name)
    {
        var path = img_path + AvatarFileNames.Check(file_name);
        WriteAtomically(path, tex.EncodeToJPG(quality));
    }

    /// <summary>The platform saved a picture the scripts asked for.</summary>
    [LuaHide]
    public void avatar_message(string file_full_path)
    {
        if (imgSelectCallback is { IsAlive: true } callback)
            StartCoroutine(LoadTexture(file_full_path, [callback], release: false));
    }

    [LuaHide]
    public void get_imei(string imei) => ScriptCallbacks.InvokeOnce(ref imeiCallback, "get_imei", imei);

    /// <summary>Removes the pictures of earlier runs: "*.jpg" at the top of the data folder, nothing else.</summary>
    [LuaHide]
    public static void RemoveAllAvtar()
    {
        var folder = img_path;
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.jpg", SearchOption.TopDirectoryOnly))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("AvatarManager: could not remove '" + file + "': " + e.Message);
            }
        }
    }

    /// <summary>
    /// Stores a picture under its path. While more than 100 are kept, the one used longest ago goes
    /// first (the first met among equal times); evicted sprites are not destroyed.
    /// </summary>
    [LuaHide]
    public void SaveToAvatarCache(string path, Sprite sprite)
    {
        while (g_avatar_cache.Count > CacheLimit)
        {
            var bound = Time.CurrentTime + 9999f;
            string? candidate = null;
            foreach (var (key, entry) in g_avatar_cache)
            {
                if (entry.time < bound)
                {
                    candidate = key;
                    bound = entry.time;
                }
            }
            if (candidate is null)
            {
                g_avatar_cache.Clear();
                break;
            }
            g_avatar_cache.Remove(candidate);
        }
        g_avatar_cache[path] = new AvatarData { time = Time.CurrentTime, sprite = sprite };
    }

    private static void OpenPicture(string method, string file_name_for_save, LuaFunction func)
    {
        AvatarFileNames.Check(file_name_for_save);
        ScriptCallbacks.Store(ref imgSelectCallback, func);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call(method, img_path, file_name_for_save);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
