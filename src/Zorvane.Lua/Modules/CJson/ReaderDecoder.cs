using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// The fast path of decode: System.Text.Json's reader walks well-formed, strict JSON and the
/// values go straight onto the Lua stack. Whatever the reader refuses, and whatever the
/// reference module reads differently (NaN/Infinity/hex numbers, raw control characters, NUL
/// bytes, byte-order marks, lone surrogates, the nesting limit), makes it give up so that
/// <see cref="ModuleDecoder"/> reads the text the module's way and words the error.
/// </summary>
internal static class ReaderDecoder
{
    /// <summary>True when the value was built (on top of the stack); false to retry with the module decoder.</summary>
    public static bool TryDecode(IntPtr L, ReadOnlySpan<byte> json, int maxDepth)
    {
        if (json.Length == 0 || json[0] == 0xEF || json.IndexOf((byte)0) >= 0)
            return false;
        var options = new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = maxDepth == int.MaxValue ? int.MaxValue : maxDepth + 1,
        };
        var reader = new Utf8JsonReader(json, options);
        var builder = new LuaTableBuilder(L, maxDepth);
        Span<byte> scratch = stackalloc byte[256];
        bool done = false;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (!builder.Begin(reader.TokenType == JsonTokenType.StartArray))
                            return false;
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        builder.End();
                        break;
                    case JsonTokenType.PropertyName:
                        if (!PushString(ref builder, ref reader, scratch))
                            return false;
                        continue;
                    case JsonTokenType.String:
                        if (!PushString(ref builder, ref reader, scratch))
                            return false;
                        break;
                    case JsonTokenType.Number:
                        PushNumber(ref builder, reader.ValueSpan);
                        break;
                    case JsonTokenType.True:
                        builder.PushBoolean(true);
                        break;
                    case JsonTokenType.False:
                        builder.PushBoolean(false);
                        break;
                    case JsonTokenType.Null:
                        builder.PushNull();
                        break;
                    default:
                        return false;
                }
                done = builder.Store();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
        return done && builder.Depth == 0;
    }

    private static bool PushString(ref LuaTableBuilder builder, ref Utf8JsonReader reader, scoped Span<byte> scratch)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            if (!Utf8.IsValid(raw))
                return false;
            builder.PushString(raw);
            return true;
        }
        // Unescaping never makes the text longer.
        byte[]? rented = raw.Length > scratch.Length ? new byte[raw.Length] : null;
        Span<byte> dst = rented ?? scratch;
        int n = JsonUnescape.Unescape(raw, dst);
        if (n < 0 || !Utf8.IsValid(dst[..n]))
            return false;
        builder.PushString(dst[..n]);
        return true;
    }

    private static void PushNumber(ref LuaTableBuilder builder, ReadOnlySpan<byte> text)
    {
        if (text.Length <= 20 && LuaTableBuilder.TryParseInteger(text, out long i))
        {
            builder.PushInteger(i);
            return;
        }
        // Integer tokens beyond int64 fall through here too; overflow gives +-Infinity like strtod.
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d);
        builder.PushNumber(d);
    }
}
