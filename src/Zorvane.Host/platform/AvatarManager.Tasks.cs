using System.Collections;
using System.Numerics;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Engine.Textures;
using Zorvane.Engine.Web;
using Zorvane.Host.Config;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

// The frame routines behind the avatar operations.
public partial class AvatarManager
{
    /// <summary>Local files are read through the web request with a file URL.</summary>
    private static string FileUrl(string path) => (OperatingSystem.IsWindows() ? "file:///" : "file://") + path;

    /// <summary>
    /// Reads the address reply: the picture's full address when "content_type" is "full", else the
    /// avatar server plus "/" plus the content; nothing when the reply is no JSON object (logged) or
    /// "error_code" is not 0.
    /// </summary>
    [LuaHide]
    public static string? GetAvatarUrl(string www_text)
    {
        try
        {
            using var doc = JsonDocument.Parse(www_text);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            if (!o.TryGetProperty("error_code", out var code) || code.ValueKind != JsonValueKind.Number
                || !code.TryGetInt64(out var n) || n != 0)
                return null;
            var content = o.TryGetProperty("content", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
            var type = o.TryGetProperty("content_type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return type == "full" ? content : AppConst.AvatarServer + "/" + content;
        }
        catch (JsonException)
        {
            Debug.LogError("服务器返回的json格式不正确");
            return null;
        }
    }

    private static bool ReplyAccepted(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("error_code", out var code)
                && code.ValueKind == JsonValueKind.Number && code.TryGetInt64(out var n) && n == 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static Sprite? DecodeSprite(byte[] bytes, string name)
    {
        try
        {
            var texture = Texture2D.FromImageBytes(bytes, name);
            return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Starts a download, or joins the one already fetching the same picture.</summary>
    private void Download(string path, string url, LuaFunction call_back, bool no_sec_www)
    {
        if (_downloads.TryGetValue(path, out var waiting))
        {
            waiting.Add(call_back);
            return;
        }
        _downloads[path] = [call_back];
        StartCoroutine(Downloadcro(path, url, no_sec_www));
    }

    /// <summary>
    /// Fetches the picture (through the address reply unless <paramref name="no_sec_www"/>), checks that
    /// it decodes, writes it through a temporary file, then loads it for every waiting call-back. A body
    /// that is not a picture is never written, so a broken file is never served from disk.
    /// </summary>
    private IEnumerator Downloadcro(string file_full_path, string full_url, bool no_sec_www)
    {
        var loaded = false;
        try
        {
            using var first = new WWW(full_url);
            yield return first;
            if (first.Error is not null)
            {
                Debug.LogError("avatar download from '" + full_url + "' failed: " + first.Error);
                yield break;
            }
            var body = first.Bytes;
            if (!no_sec_www)
            {
                var address = GetAvatarUrl(first.Text);
                if (address is null)
                    yield break;
                using var second = new WWW(address);
                yield return second;
                if (second.Error is not null)
                    yield break;
                body = second.Bytes;
            }
            var sprite = DecodeSprite(body, Path.GetFileName(file_full_path));
            if (sprite is null)
            {
                Debug.LogError("avatar download from '" + full_url + "' is not a picture; nothing was stored");
                yield break;
            }
            Destroy(sprite.Texture);
            Destroy(sprite);
            try
            {
                WriteAtomically(file_full_path, body);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("avatar '" + file_full_path + "' could not be written: " + e.Message);
                yield break;
            }
            loaded = true;
            var callbacks = _downloads[file_full_path];
            _downloads.Remove(file_full_path);
            StartCoroutine(LoadTexture(file_full_path, callbacks, release: true));
        }
        finally
        {
            if (!loaded && _downloads.Remove(file_full_path, out var abandoned))
                foreach (var callback in abandoned)
                    callback.Dispose();
        }
    }

    /// <summary>Loads a picture file, caches it, and hands the sprite to each call-back.</summary>
    private IEnumerator LoadTexture(string file_full_path, List<LuaFunction> call_backs, bool release)
    {
        try
        {
            using var request = new WWW(FileUrl(file_full_path));
            yield return request;
            if (request.Error is not null)
            {
                Debug.LogWarning("avatar '" + file_full_path + "' could not be read: " + request.Error);
                yield break;
            }
            var sprite = DecodeSprite(request.Bytes, Path.GetFileName(file_full_path));
            if (sprite is null)
            {
                Debug.LogWarning("avatar '" + file_full_path + "' is not a picture");
                yield break;
            }
            SaveToAvatarCache(file_full_path, sprite);
            foreach (var callback in call_backs)
                ScriptCallbacks.Invoke(callback, "avatar load", sprite);
        }
        finally
        {
            if (release)
                foreach (var callback in call_backs)
                    callback.Dispose();
        }
    }

    /// <summary>
    /// Reads the picture, posts it as the one file part "fileUpload" ("test.jpg", "image/jpg"), and on an
    /// accepted reply caches the local picture and hands its sprite to the call-back.
    /// </summary>
    private IEnumerator UploadCro(string file_full_path, string url, LuaFunction call_back)
    {
        try
        {
            using var local = new WWW(FileUrl(file_full_path));
            yield return local;
            if (local.Error is not null)
            {
                Debug.LogError("avatar upload: '" + file_full_path + "' could not be read: " + local.Error);
                yield break;
            }
            var picture = local.Bytes;
            var form = new WWWForm();
            form.AddBinaryData("fileUpload", picture, "test.jpg", "image/jpg");
            using var post = new WWW(url, form);
            yield return post;
            if (post.Error is not null)
            {
                Debug.LogError("avatar upload to '" + url + "' failed: " + post.Error);
                yield break;
            }
            if (!ReplyAccepted(post.Text))
            {
                Debug.LogError(post.Text);
                yield break;
            }
            var sprite = DecodeSprite(picture, Path.GetFileName(file_full_path));
            if (sprite is null)
            {
                Debug.LogError("avatar upload: '" + file_full_path + "' is not a picture");
                yield break;
            }
            SaveToAvatarCache(file_full_path, sprite);
            ScriptCallbacks.Invoke(call_back, "UploadAvatar", sprite);
        }
        finally
        {
            call_back.Dispose();
        }
    }

    /// <summary>Waits for the end of the frame, reads the screen rectangle into the texture and hands it over.</summary>
    private IEnumerator ScreenShot(Texture2D tex, int x, int y, int width, int height, LuaFunction call_back)
    {
        try
        {
            yield return new WaitForEndOfFrame();
            Engine.Rendering.ScreenCapture? capture = null;
            GameLoop.Backend.CaptureNextFrame(c => capture = c);
            while (capture is null)
                yield return null;
            tex.ReadPixels(capture, new Rect(x, y, width, height), 0, 0);
            tex.Apply();
            ScriptCallbacks.Invoke(call_back, "SaveTex", tex);
        }
        finally
        {
            call_back.Dispose();
        }
    }
}
