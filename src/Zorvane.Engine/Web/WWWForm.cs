using System.Net.Http.Headers;
using System.Text;

namespace Zorvane.Engine.Web;

/// <summary>
/// Form fields for a POST. Plain fields alone are sent URL-encoded; once a binary part is added the
/// whole form goes as multipart/form-data (the avatar upload's "fileUpload" part, for example).
/// </summary>
public sealed class WWWForm
{
    private readonly List<(string Name, string Value)> _fields = [];
    private readonly List<(string Name, byte[] Contents, string FileName, string MimeType)> _files = [];

    public void AddField(string fieldName, string value) => _fields.Add((fieldName, value ?? ""));

    public void AddField(string fieldName, int value) =>
        _fields.Add((fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Adds a file part; the file name defaults to the field name, the type to "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        _files.Add((fieldName, contents, string.IsNullOrEmpty(fileName) ? fieldName : fileName, string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));

    /// <summary>True when the form will be sent as multipart/form-data.</summary>
    public bool IsMultipart => _files.Count > 0;

    internal HttpContent ToContent()
    {
        if (!IsMultipart)
            return new FormUrlEncodedContent(_fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in _fields)
        {
            var field = new StringContent(value, Encoding.UTF8);
            field.Headers.ContentType = null;
            field.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(name) };
            multipart.Add(field);
        }
        foreach (var (name, contents, fileName, mimeType) in _files)
        {
            var part = new ByteArrayContent(contents);
            // A malformed type from a script is sent as plain bytes rather than failing the whole form.
            part.Headers.ContentType = MediaTypeHeaderValue.TryParse(mimeType, out var type) ? type : new MediaTypeHeaderValue("application/octet-stream");
            // Quoted name and file name only, as browsers send them; some upload handlers reject the RFC 5987 "filename*" form.
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(name), FileName = Quote(fileName) };
            multipart.Add(part);
        }
        return multipart;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
