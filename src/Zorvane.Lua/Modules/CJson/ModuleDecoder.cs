/*
 * Parses JSON text straight onto the Lua stack with a loop over four states instead of recursion.
 * Run asks Next for a token and lets the state decide which tokens are allowed; Next has by then
 * pushed any string, number or literal, so Run only opens, stores and closes containers through
 * LuaTableBuilder. The position fields are shared by all methods: _pos is where reading goes on,
 * _tokenPos is what error messages report. A failed token comes back as Tok.Error, which no state
 * accepts, so the first error ends the run.
 */
using System.Text;
using System.Text.Unicode;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// Decoder with the reference module's own reading: its tokens, its lenient numbers (strtod:
/// NaN, Infinity, hex, leading zeros and "+" while invalid numbers are allowed), raw control
/// characters in strings, a NUL byte ending the text, and its error messages
/// ("Expected X but found Y at character N"). Used when the fast reader gives up. Invalid UTF-8
/// in strings is refused here, which the reference module passes through.
/// </summary>
internal ref struct ModuleDecoder
{
    private enum Tok
    {
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error,
    }

    private readonly ReadOnlySpan<byte> _json;
    private readonly bool _invalidNumbers;
    private readonly int _maxDepth;
    /// <summary>
    /// Must not be readonly: it is a mutable struct, and calls through a readonly field would work
    /// on a copy and lose the depth.
    /// </summary>
    private LuaTableBuilder _builder;
    private int _pos;
    private int _tokenPos; // 0-based start of the last token (or where a string went wrong)
    /// <summary>
    /// Set by Error and shown by Name in place of a token name, as in "Expected value but found
    /// invalid token at character 1".
    /// </summary>
    private string _tokenError;
    /// <summary>
    /// Unescaped bytes of the current string. It can be reused for the next one because
    /// lua_pushlstring copies what it is given.
    /// </summary>
    private byte[] _scratch;

    private ModuleDecoder(IntPtr L, ReadOnlySpan<byte> json, int maxDepth, bool invalidNumbers)
    {
        _json = json;
        _invalidNumbers = invalidNumbers;
        _maxDepth = maxDepth;
        _builder = new LuaTableBuilder(L, maxDepth);
        _pos = 0;
        _tokenPos = 0;
        _tokenError = "";
        _scratch = [];
    }

    /// <summary>Decodes json onto the Lua stack; returns null, or the error message (stack then unbalanced: callers reset it).</summary>
    public static string? Decode(IntPtr L, ReadOnlySpan<byte> json, int maxDepth, bool invalidNumbers)
    {
        var d = new ModuleDecoder(L, json, maxDepth, invalidNumbers);
        return d.Run();
    }

    /// <summary>
    /// ArrayFirst and ObjectFirst exist so that a closing bracket is accepted right after the
    /// opening one but not after a comma: [] is fine, while [1,] fails with T_ARR_END at character
    /// 4.
    /// </summary>
    private enum State { Value, ArrayFirst, ObjectFirst, AfterValue }

    /// <summary>
    /// For [1] the states run: Value opens the table, ArrayFirst pushes 1, AfterValue stores it at
    /// index 1 and closes on the bracket, and AfterValue runs once more for the finished table,
    /// which is now the top-level value.
    /// </summary>
    private string? Run()
    {
        var state = State.Value;
        while (true)
        {
            Tok t;
            switch (state)
            {
                case State.Value:
                    t = Next();
                    if (!BeginValue(t, "value", out state, out string? e1))
                        return e1;
                    break;

                case State.ArrayFirst:
                    t = Next();
                    if (t == Tok.ArrEnd)
                    {
                        _builder.End();
                        state = State.AfterValue;
                    }
                    else if (!BeginValue(t, "value", out state, out string? e2))
                        return e2;
                    break;

                case State.ObjectFirst:
                    t = Next();
                    if (t == Tok.ObjEnd)
                    {
                        _builder.End();
                        state = State.AfterValue;
                    }
                    else
                    {
                        string? e3 = KeyAndColon(t);
                        if (e3 != null)
                            return e3;
                        state = State.Value;
                    }
                    break;

                case State.AfterValue:
                    // A complete value is on top of the stack here. InArray describes the
                    // container around it, as End has already removed a container that was just
                    // closed.
                    bool inArray = _builder.InArray;
                    if (_builder.Store())
                    {
                        // Nothing but whitespace may follow the top-level value, up to the end of
                        // the text or a NUL byte.
                        t = Next();
                        return t == Tok.End ? null : Expected("the end", t);
                    }
                    t = Next();
                    if (inArray)
                    {
                        if (t == Tok.Comma)
                            state = State.Value;
                        else if (t == Tok.ArrEnd)
                            _builder.End();
                        else
                            return Expected("comma or array end", t);
                    }
                    else
                    {
                        if (t == Tok.Comma)
                        {
                            // After a comma a key is required, so a closing brace is refused here.
                            // The key string stays on the Lua stack under its value until Store
                            // takes both; with duplicate keys the later value replaces the earlier
                            // one.
                            string? e4 = KeyAndColon(Next());
                            if (e4 != null)
                                return e4;
                            state = State.Value;
                        }
                        else if (t == Tok.ObjEnd)
                            _builder.End();
                        else
                            return Expected("comma or object end", t);
                    }
                    break;
            }
        }
    }

    /// <summary>Handles a token where a value is expected: a scalar is pushed, a container opened.</summary>
    private bool BeginValue(Tok t, string expected, out State next, out string? error)
    {
        error = null;
        // Right for scalars, whose value Next has already pushed; an opened container overrides it
        // below.
        next = State.AfterValue;
        switch (t)
        {
            case Tok.ObjBegin:
            case Tok.ArrBegin:
                bool isArray = t == Tok.ArrBegin;
                if (!_builder.Begin(isArray))
                {
                    // Begin has not raised the depth when it fails, so one is added to report the
                    // level that was asked for.
                    error = $"Found too many nested data structures ({_builder.Depth + 1}) at character {_tokenPos + 1}";
                    return false;
                }
                next = isArray ? State.ArrayFirst : State.ObjectFirst;
                return true;
            case Tok.String:
            case Tok.Number:
            case Tok.Boolean:
            case Tok.Null:
                return true; // Next() already pushed it
            default:
                error = Expected(expected, t);
                return false;
        }
    }

    private string? KeyAndColon(Tok t)
    {
        if (t != Tok.String)
            return Expected("object key string", t);
        Tok c = Next();
        return c == Tok.Colon ? null : Expected("colon", c);
    }

    /// <summary>
    /// Positions are bytes, not characters of decoded text, and count from 1.
    /// </summary>
    private readonly string Expected(string what, Tok t) =>
        $"Expected {what} but found {Name(t)} at character {_tokenPos + 1}";

    private readonly string Name(Tok t) => t switch
    {
        Tok.ObjBegin => "T_OBJ_BEGIN",
        Tok.ObjEnd => "T_OBJ_END",
        Tok.ArrBegin => "T_ARR_BEGIN",
        Tok.ArrEnd => "T_ARR_END",
        Tok.String => "T_STRING",
        Tok.Number => "T_NUMBER",
        Tok.Boolean => "T_BOOLEAN",
        Tok.Null => "T_NULL",
        Tok.Colon => "T_COLON",
        Tok.Comma => "T_COMMA",
        Tok.End => "T_END",
        _ => _tokenError,
    };

    /// <summary>
    /// Reading past the end gives 0, so lookahead needs no bounds checks, and the end of the text
    /// and an embedded NUL are handled alike.
    /// </summary>
    private readonly byte At(int i) => i < _json.Length ? _json[i] : (byte)0;

    /// <summary>Reads the next token; strings, numbers and literals are pushed onto the Lua stack.</summary>
    private Tok Next()
    {
        while (At(_pos) is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            _pos++;
        // Recorded after the whitespace, so that messages point at the token itself.
        _tokenPos = _pos;
        byte c = At(_pos);
        switch (c)
        {
            // _pos stays put, so asking again gives End again.
            case 0: return Tok.End;
            case (byte)'{': _pos++; return Tok.ObjBegin;
            case (byte)'}': _pos++; return Tok.ObjEnd;
            case (byte)'[': _pos++; return Tok.ArrBegin;
            case (byte)']': _pos++; return Tok.ArrEnd;
            case (byte)',': _pos++; return Tok.Comma;
            case (byte)':': _pos++; return Tok.Colon;
            case (byte)'"': return String();
        }
        if (c == '-' || (c >= '0' && c <= '9'))
            return Number();
        // Only the prefix is compared, case-sensitively: truex gives a Boolean first, and the x
        // fails as the next token.
        if (Literal("true"u8)) { _builder.PushBoolean(true); return Tok.Boolean; }
        if (Literal("false"u8)) { _builder.PushBoolean(false); return Tok.Boolean; }
        if (Literal("null"u8)) { _builder.PushNull(); return Tok.Null; }
        // Signed forms such as -inf do not need this test; the minus sign has already led to
        // Number.
        if (_invalidNumbers && (c == '+' || MatchesIgnoreCase(_pos, "inf"u8) || MatchesIgnoreCase(_pos, "nan"u8)))
            return Number();
        return Error("invalid token");
    }

    private Tok Error(string message)
    {
        _tokenError = message;
        return Tok.Error;
    }

    private bool Literal(ReadOnlySpan<byte> word)
    {
        if (!_json[_pos..].StartsWith(word))
            return false;
        _pos += word.Length;
        return true;
    }

    /// <summary>
    /// Setting bit 0x20 lowers ASCII letters, so lowerWord must consist of lower-case letters.
    /// </summary>
    private readonly bool MatchesIgnoreCase(int at, ReadOnlySpan<byte> lowerWord)
    {
        for (int i = 0; i < lowerWord.Length; i++)
            if ((At(at + i) | 0x20) != lowerWord[i])
                return false;
        return true;
    }

    /// <summary>
    /// Pushes the number and moves _pos past it only when the parse succeeds; zero bytes used means
    /// there was no number.
    /// </summary>
    private Tok Number()
    {
        if (!_invalidNumbers && IsInvalidNumber())
            return Error("invalid number");
        int used = Strtod.Parse(_json, _pos, out double value, out bool plainInteger);
        if (used == 0)
            return Error("invalid number");
        var text = _json.Slice(_pos, used);
        _pos += used;
        // Plain integers are parsed again from their digits, because the double would turn
        // 9007199254740993 into 9007199254740992. TryParseInteger declines -0 and values outside
        // the range of long, which then go through PushNumber.
        if (plainInteger && LuaTableBuilder.TryParseInteger(text, out long i))
            _builder.PushInteger(i);
        else
            _builder.PushNumber(value);
        return Tok.Number;
    }

    /// <summary>The forms the module refuses once invalid numbers are switched off: hex, leading zeros, NaN and Infinity.</summary>
    private readonly bool IsInvalidNumber()
    {
        int p = _pos;
        if (At(p) == '-')
            p++;
        byte c = At(p);
        // 0 and 0.5 pass, 01 and 0x1F do not.
        if (c == '0')
        {
            byte c2 = At(p + 1);
            return (c2 | 0x20) == 'x' || (c2 >= '0' && c2 <= '9');
        }
        // Letters sort above the digits, so this catches -inf and -nan. A lone minus sign is not
        // caught here and is left to Strtod.
        return c > '9';
    }

    /// <summary>
    /// Reads from the opening quote at _pos to the closing one. On an error _tokenPos is moved from
    /// the start of the string to the offending byte.
    /// </summary>
    private Tok String()
    {
        int start = _pos + 1;
        int i = start;
        if (_scratch.Length < 64)
            _scratch = new byte[64];
        int o = 0;
        while (true)
        {
            byte c = At(i);
            if (c == '"')
                break;
            if (c == 0)
            {
                _tokenPos = i;
                return Error("unexpected end of string");
            }
            // One step writes at most 4 bytes, the longest UTF-8 form of an escape, so 8 free
            // bytes are enough and a single doubling restores them.
            if (_scratch.Length - o < 8)
                Array.Resize(ref _scratch, _scratch.Length * 2);
            if (c != '\\')
            {
                _scratch[o++] = c;
                i++;
                continue;
            }
            int used = JsonUnescape.UnescapeOne(_json[i..], _scratch.AsSpan(o), out int written);
            if (used < 0)
            {
                _tokenPos = i;
                return Error(At(i + 1) == 'u' ? "invalid unicode escape code" : "invalid escape code");
            }
            i += used;
            o += written;
        }
        var value = _scratch.AsSpan(0, o);
        // Escapes always decode to whole characters, since UnescapeOne refuses lone surrogates, so
        // a bad sequence can only come from raw bytes in the source.
        if (!Utf8.IsValid(value))
        {
            _tokenPos = FirstInvalidUtf8(start, i);
            return Error("invalid UTF-8 sequence");
        }
        _pos = i + 1;
        _builder.PushString(value);
        return Tok.String;
    }

    /// <summary>
    /// Searches the raw source rather than the unescaped copy, because the reported position must
    /// refer to the input. Escapes are plain ASCII there and decode as ordinary characters.
    /// </summary>
    private readonly int FirstInvalidUtf8(int from, int to)
    {
        int i = from;
        while (i < to)
        {
            if (Rune.DecodeFromUtf8(_json[i..to], out _, out int n) != System.Buffers.OperationStatus.Done)
                return i;
            i += n;
        }
        return from;
    }
}
