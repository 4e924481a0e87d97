using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using StbImageSharp;
using Zorvane.Server.Gateway;
using Zorvane.Server.Grains;
using Zorvane.Server.Hosting;
using Zorvane.Server.Storage;

namespace Zorvane.Server.Avatars;

/// <summary>
/// The avatar service: multipart upload (field "fileUpload") by a logged-in session, the address
/// reply that names where a player's picture is, and the picture itself. An upload is kept only if
/// it is within the size limit and decodes as a JPEG or PNG picture of sensible dimensions.
/// </summary>
public static class AvatarService
{
    public const string UploadField = "fileUpload";
    public const int MaxSide = 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/avatar/upload", UploadAsync);
        app.MapGet("/avatar/address/{playerId:long}", AddressAsync);
        app.MapGet("/avatar/file/{playerId:long}", FileAsync);
    }

    /// <summary>The address reply shared with the patch service: error_code, error_msg, content_type, content.</summary>
    public static IResult Reply(int errorCode, string errorMsg, string content = "", string contentType = "") =>
        Results.Text(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["error_code"] = errorCode,
            ["error_msg"] = errorMsg,
            ["content_type"] = contentType,
            ["content"] = content,
        }), "application/json");

    private static async Task<IResult> UploadAsync(HttpContext http, SessionRegistry sessions, AvatarStore avatars, IGrainFactory grains, ServerOptions options, ILoggerFactory logs)
    {
        var session = sessions.ByToken(http.Request.Query["token"]);
        if (session == null)
            return Reply(401, "no session with this token");

        // Room for the multipart envelope around the picture.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = options.MaxAvatarBytes + 16 * 1024;
        if (!http.Request.HasFormContentType)
            return Reply(2, "a multipart form is expected");

        IFormFile? file;
        try
        {
            var form = await http.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = options.MaxAvatarBytes + 16 * 1024 }, http.RequestAborted);
            file = form.Files[UploadField];
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Reply(3, "the upload is too large or malformed");
        }
        if (file == null)
            return Reply(2, $"no file in the field \"{UploadField}\"");
        if (file.Length == 0 || file.Length > options.MaxAvatarBytes)
            return Reply(3, $"a picture has 1 to {options.MaxAvatarBytes} bytes");

        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream())
            await s.ReadExactlyAsync(bytes, http.RequestAborted);
        var type = Decode(bytes);
        if (type == null)
            return Reply(4, "the upload is not a JPEG or PNG picture");

        long version = await avatars.SaveAsync(session.PlayerId, type, bytes);
        await grains.GetGrain<IPlayerGrain>(session.PlayerId).SetAvatar(version);
        logs.CreateLogger(typeof(AvatarService)).LogInformation("player {Player}: avatar {Version} ({Bytes} bytes, {Type})", session.PlayerId, version, bytes.Length, type);
        return Reply(0, "", $"avatar/file/{session.PlayerId}?v={version}");
    }

    private static async Task<IResult> AddressAsync(long playerId, AvatarStore avatars)
    {
        var picture = await avatars.LoadAsync(playerId);
        return picture == null ? Reply(1, "no avatar") : Reply(0, "", $"avatar/file/{playerId}?v={picture.Version}");
    }

    private static async Task<IResult> FileAsync(long playerId, AvatarStore avatars)
    {
        var picture = await avatars.LoadAsync(playerId);
        return picture == null ? Results.NotFound() : Results.Bytes(picture.Data, picture.ContentType);
    }

    /// <summary>The picture's content type when the bytes decode as a JPEG or PNG of at most <see cref="MaxSide"/> a side; else null.</summary>
    public static string? Decode(byte[] bytes)
    {
        string? type = bytes.Length >= 8 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? "image/jpeg"
            : bytes.Length >= 8 && bytes.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png"
            : null;
        if (type == null)
            return null;
        try
        {
            // The header first, so a huge declared size (or pixel data inflating past it) is refused
            // before anything is allocated for it; a cut JPEG would also hold the decoder for ever.
            var (width, height) = Zorvane.Engine.Textures.ImageCheck.Check(bytes, "avatar", (long)MaxSide * MaxSide * 4);
            if (width > MaxSide || height > MaxSide)
                return null;
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 ? type : null;
        }
        catch (Exception)
        {
            // StbImageSharp reports a broken picture by throwing; that is a refusal, not a fault.
            return null;
        }
    }
}
