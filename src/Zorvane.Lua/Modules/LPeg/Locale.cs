/*
 * Fills a Lua table with one set pattern per character class, keyed by class name. Fill tests all
 * 256 byte values against each entry of Classes and stores the resulting sets in the caller's
 * table or a new one.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>lpeg.locale: the character classes of the C locale as set patterns.</summary>
internal static class Locale
{
    /// <summary>
    /// The tests receive byte values from 0 to 255. Bytes from 128 up belong to no class; space,
    /// for example, holds 32 and 9 through 13.
    /// </summary>
    private static readonly (string Name, Func<int, bool> Test)[] Classes =
    [
        ("alnum", c => char.IsAsciiLetterOrDigit((char)c)),
        ("alpha", c => char.IsAsciiLetter((char)c)),
        ("cntrl", c => c < 32 || c == 127),
        ("digit", c => char.IsAsciiDigit((char)c)),
        ("graph", c => c > 32 && c < 127),
        ("lower", c => char.IsAsciiLetterLower((char)c)),
        ("print", c => c >= 32 && c < 127),
        ("punct", c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c)),
        ("space", c => c == ' ' || (c >= 9 && c <= 13)),
        ("upper", c => char.IsAsciiLetterUpper((char)c)),
        ("xdigit", c => char.IsAsciiHexDigit((char)c)),
    ];

    /// <summary>
    /// Returns the table in slot 1, overwriting fields of the same names.
    /// </summary>
    public static int Fill(IntPtr L)
    {
        if (LuaValues.IsNoneOrNil(L, 1))
        {
            // Clearing the stack first guarantees that the new table lands in slot 1, where the
            // loop expects it.
            lua_settop(L, 0);
            lua_createtable(L, 0, Classes.Length);
        }
        else
        {
            LuaValues.CheckType(L, 1, LUA_TTABLE, "table");
            lua_settop(L, 1);
        }
        foreach (var (name, test) in Classes)
        {
            var set = new Charset();
            for (int c = 0; c < 256; c++) if (test(c)) set.Add(c);
            // raw, so a metatable on the caller's table cannot raise through here
            LuaValues.PushString(L, name);
            PatternValues.Push(L, Node.Chars(set), new Constants());
            lua_rawset(L, 1);
        }
        return 1;
    }
}
