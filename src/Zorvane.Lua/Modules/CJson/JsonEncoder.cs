/*
 * Writes one Lua value as JSON text into a byte buffer by recursive descent. Encode packs the Lua
 * state, the settings and the buffer into an Encoder, whose Value method picks a writer by Lua
 * type. For a table, ArrayLength first scans the keys, then Array or Object writes the entries and
 * calls Value again for each. Errors travel back as message strings, null meaning success; after
 * an error the buffer keeps its partial text and the Lua stack its extra entries.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// Lua value to JSON text, with the reference module's rules: a table whose keys are all
/// positive integers is an array (holes become null, too sparse ones raise or become objects),
/// anything else an object, the empty table "{}"; raw access, no metamethods; "/" escaped.
/// </summary>
internal static unsafe class JsonEncoder
{
    private static readonly SearchValues<byte> s_needsEscape = SearchValues.Create(BuildEscapeSet());

    private static byte[] BuildEscapeSet()
    {
        var set = new List<byte>();
        for (int c = 0; c < 0x20; c++)
            set.Add((byte)c);
        set.AddRange("\"\\/\x7f"u8.ToArray());
        return set.ToArray();
    }

    /// <summary>Encodes the value at stack index 1 into buf; returns null, or the error message.</summary>
    public static string? Encode(IntPtr L, CJsonConfig* cfg, JsonBuffer buf)
    {
        var enc = new Encoder { L = L, Cfg = cfg, Buf = buf };
        return enc.Value(1, 0);
    }

    /// <summary>
    /// Up to this magnitude a double holds every integer exactly; Number uses it to choose between
    /// two ways of writing.
    /// </summary>
    private const long MaxExactInteger = 1L << 53;

    private struct Encoder
    {
        public IntPtr L;
        public CJsonConfig* Cfg;
        public JsonBuffer Buf;

        /// <summary>
        /// For a table, idx must be an absolute index, since keys and values are pushed above it
        /// while it is still in use; that is why callers pass lua_gettop. depth counts the tables
        /// already open around the value, 0 at the top.
        /// </summary>
        public string? Value(int idx, int depth)
        {
            switch (lua_type(L, idx))
            {
                case LUA_TSTRING:
                    nuint len;
                    byte* s = lua_tostringraw(L, idx, &len);
                    AppendString(new ReadOnlySpan<byte>(s, checked((int)len)));
                    return null;
                case LUA_TNUMBER:
                    return Number(idx, quoted: false);
                case LUA_TBOOLEAN:
                    Buf.Append(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                    return null;
                case LUA_TNIL:
                    Buf.Append("null"u8);
                    return null;
                case LUA_TTABLE:
                    return Table(idx, depth + 1);
                // The NULL light userdata is what LuaTableBuilder.PushNull leaves for a JSON null,
                // so a decoded null encodes back to null. Other light userdata falls to the
                // default and is an error.
                case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                    Buf.Append("null"u8);
                    return null;
                default:
                    return $"Cannot serialise {TypeName(idx)}: type not supported";
            }
        }

        private string? Number(int idx, bool quoted)
        {
            if (lua_isinteger(L, idx) != 0)
            {
                // With a precision of 14, 123456789012345 goes through Float and comes out as
                // 1.2345678901234e+14, while 9007199254740993 (2^53 + 1) is written digit for
                // digit.
                long i = lua_tointegerx(L, idx, null);
                // Up to 2^53 an integer is the double a Lua 5.1 script had, and is written as
                // that double (same digits, same precision setting). Beyond, no 5.1 number was
                // exact; those are written in full instead of rounding 64-bit identifiers.
                if (i >= -MaxExactInteger && i <= MaxExactInteger)
                    return Float(i, quoted);
                // The longest long takes 20 characters with its sign, so 24 leaves room for two
                // quotes. The bytes only become part of the text when Length is advanced below.
                var span = Buf.Reserve(24);
                int n = 0;
                if (quoted)
                    span[n++] = (byte)'"';
                n += NumberFormat.FormatInteger(i, span[n..]);
                if (quoted)
                    span[n++] = (byte)'"';
                Buf.Length += n;
                return null;
            }
            return Float(lua_tonumberx(L, idx, null), quoted);
        }

        private string? Float(double d, bool quoted)
        {
            if (!double.IsFinite(d))
            {
                switch (Cfg->EncodeInvalidNumbers)
                {
                    case InvalidNumbers.Off:
                        return "Cannot serialise number: must not be NaN or Inf";
                    case InvalidNumbers.Null:
                        Buf.Append(quoted ? "\"null\""u8 : "null"u8);
                        return null;
                }
                // Reached for any setting other than Off and Null. The bare words are not standard
                // JSON.
                ReadOnlySpan<byte> word = double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8;
                if (quoted) Buf.Append((byte)'"');
                Buf.Append(word);
                if (quoted) Buf.Append((byte)'"');
                return null;
            }
            // FormatG asks for at least 32 bytes; 40 also covers the quotes.
            var dst = Buf.Reserve(40);
            int k = 0;
            if (quoted)
                dst[k++] = (byte)'"';
            k += NumberFormat.FormatG(d, Cfg->EncodeNumberPrecision, dst[k..]);
            if (quoted)
                dst[k++] = (byte)'"';
            Buf.Length += k;
            return null;
        }

        private string? Table(int idx, int depth)
        {
            // Three limits share one message: the configured depth (the outermost table is 1), Lua
            // stack slots for the entries pushed at this level, and the .NET thread stack. The
            // last matters when the configured depth is high, because a stack overflow cannot be
            // caught and would end the process.
            if (depth > Cfg->EncodeMaxDepth || lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
                return $"Cannot serialise, excessive nesting ({depth})";
            int length = ArrayLength(idx, out string? error);
            // Test error before length: 0 comes back both with an error and for a table to be
            // written as an object.
            if (error != null)
                return error;
            return length > 0 ? Array(idx, length, depth) : Object(idx, depth);
        }

        /// <summary>The array length of the table, 0 when it is to be written as an object.</summary>
        private int ArrayLength(int idx, out string? error)
        {
            error = null;
            long max = 0, items = 0;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // key at -2, value at -1
                if (lua_isinteger(L, -2) != 0)
                {
                    long k = lua_tointegerx(L, -2, null);
                    if (k >= 1 && k <= int.MaxValue)
                    {
                        if (k > max) max = k;
                        items++;
                        // Pops only the value; lua_next needs the key on top to find the following
                        // entry.
                        lua_settop(L, -2);
                        continue;
                    }
                }
                // One key that is not an integer from 1 to int.MaxValue settles the matter. Key
                // and value are both popped, because the walk ends here and Object starts its own.
                lua_settop(L, -3);
                return 0;
            }
            var cfg = Cfg;
            // With a ratio of 2 and a safe limit of 10, keys 1 and 20 give max 20 and items 2: 20
            // > 4 and 20 > 10, so the table is too sparse. Keys 1 and 8 stay within the safe limit
            // and are written with six nulls. A ratio of 0 or less turns the test off.
            if (cfg->EncodeSparseRatio > 0 && max > items * cfg->EncodeSparseRatio && max > cfg->EncodeSparseSafe)
            {
                if (cfg->EncodeSparseConvert == 0)
                    error = "Cannot serialise table: excessively sparse array";
                return 0;
            }
            return (int)max;
        }

        private string? Array(int idx, int length, int depth)
        {
            Buf.Append((byte)'[');
            for (int i = 1; i <= length; i++)
            {
                if (i > 1)
                    Buf.Append((byte)',');
                // A hole is pushed as nil, which Value writes as null, so later elements keep
                // their positions.
                lua_rawgeti(L, idx, i);
                string? error = Value(lua_gettop(L), depth);
                if (error != null)
                    return error;
                lua_settop(L, -2);
            }
            Buf.Append((byte)']');
            return null;
        }

        /// <summary>
        /// Entries follow lua_next, whose order Lua leaves unspecified, so callers cannot rely on
        /// the order of the names.
        /// </summary>
        private string? Object(int idx, int depth)
        {
            Buf.Append((byte)'{');
            bool first = true;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                if (!first)
                    Buf.Append((byte)',');
                first = false;
                int keyType = lua_type(L, -2);
                if (keyType == LUA_TSTRING)
                {
                    nuint len;
                    byte* s = lua_tostringraw(L, -2, &len);
                    AppendString(new ReadOnlySpan<byte>(s, checked((int)len)));
                }
                else if (keyType == LUA_TNUMBER)
                {
                    // The key is formatted from its numeric value and stays a number on the stack;
                    // turning it into a Lua string in place would confuse the next lua_next call.
                    string? keyError = Number(lua_gettop(L) - 1, quoted: true);
                    if (keyError != null)
                        return keyError;
                }
                else
                {
                    return $"Cannot serialise {TypeName(-2)}: table key must be a number or string";
                }
                Buf.Append((byte)':');
                string? error = Value(lua_gettop(L), depth);
                if (error != null)
                    return error;
                lua_settop(L, -2);
            }
            Buf.Append((byte)'}');
            return null;
        }

        /// <summary>
        /// Copies the runs between special bytes whole and escapes the bytes one at a time: a/b is
        /// written as the run a, then \/, then the run b. The reserved size covers only the quotes
        /// and the unescaped bytes.
        /// </summary>
        private void AppendString(ReadOnlySpan<byte> s)
        {
            Buf.Reserve(s.Length + 2);
            Buf.Append((byte)'"');
            while (true)
            {
                int i = s.IndexOfAny(s_needsEscape);
                if (i < 0)
                {
                    Buf.Append(s);
                    break;
                }
                Buf.Append(s[..i]);
                AppendEscape(s[i]);
                s = s[(i + 1)..];
            }
            Buf.Append((byte)'"');
        }

        private void AppendEscape(byte c)
        {
            switch (c)
            {
                case (byte)'"': Buf.Append("\\\""u8); break;
                case (byte)'\\': Buf.Append("\\\\"u8); break;
                case (byte)'/': Buf.Append("\\/"u8); break;
                case (byte)'\b': Buf.Append("\\b"u8); break;
                case (byte)'\f': Buf.Append("\\f"u8); break;
                case (byte)'\n': Buf.Append("\\n"u8); break;
                case (byte)'\r': Buf.Append("\\r"u8); break;
                case (byte)'\t': Buf.Append("\\t"u8); break;
                default:
                    ReadOnlySpan<byte> hex = "0123456789abcdef"u8;
                    Buf.Append("\\u00"u8);
                    Buf.Append(hex[c >> 4]);
                    Buf.Append(hex[c & 15]);
                    break;
            }
        }

        private string TypeName(int idx) =>
            Marshal.PtrToStringUTF8((IntPtr)lua_typename(L, lua_type(L, idx))) ?? "?";
    }
}
