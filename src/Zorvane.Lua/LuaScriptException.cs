namespace Zorvane.Lua;

/// <summary>
/// A Lua error that reached a host caller. <see cref="Chunk"/> and <see cref="Line"/> come from
/// the "chunk:line:" prefix Lua puts on error messages (empty and 0 when the error value had
/// none, e.g. a non-string error); <see cref="LuaTraceback"/> is Lua's stack traceback.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string chunk, int line, string luaTraceback)
        : base(message)
    {
        Chunk = chunk;
        Line = line;
        LuaTraceback = luaTraceback;
    }

    public string Chunk { get; }

    public int Line { get; }

    public string LuaTraceback { get; }

    public override string ToString() => $"{GetType().FullName}: {Message}\n{LuaTraceback}\n{StackTrace}";

    /// <summary>Splits "chunk:line: text" into its parts; anything else keeps the whole text.</summary>
    internal static LuaScriptException FromLuaMessage(string message, string traceback)
    {
        var chunk = "";
        var line = 0;
        // A chunk name may itself contain ':' (a Windows path), so look for the ":<digits>:" part.
        for (var i = message.IndexOf(':'); i >= 0 && i < message.Length - 1; i = message.IndexOf(':', i + 1))
        {
            var j = i + 1;
            while (j < message.Length && char.IsAsciiDigit(message[j]))
                j++;
            if (j > i + 1 && j < message.Length && message[j] == ':')
            {
                chunk = message[..i];
                line = int.Parse(message.AsSpan(i + 1, j - i - 1), System.Globalization.CultureInfo.InvariantCulture);
                break;
            }
        }

        return new LuaScriptException(message, chunk, line, traceback);
    }
}
