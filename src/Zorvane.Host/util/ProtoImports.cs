using System.Text;

namespace Zorvane.Host.Utilities;

/// <summary>
/// Finds the import statements of a .proto text as statements: the keyword standing alone outside
/// comments and strings, an optional "public" or "weak", the quoted path, the semicolon.
/// </summary>
internal static class ProtoImports
{
    /// <summary>One statement: its span in the text (End exclusive, after the ";") and the imported path.</summary>
    internal readonly record struct Statement(int Start, int End, string Path);

    /// <summary>
    /// The import statements in text order. An "import" followed by a path but no ";" is an error
    /// when <paramref name="file"/> is given (the text is to be loaded); otherwise it is passed over.
    /// </summary>
    public static List<Statement> Find(string text, string? file)
    {
        var found = new List<Statement>();
        var scan = new Scanner(text);
        while (scan.Next(out int start, out int end))
        {
            if (!scan.IsWord(start, end, Proto.ImportStr))
                continue;
            var after = scan.Save();
            if (TryStatement(ref scan, out string? path, out int stop))
            {
                found.Add(new Statement(start, stop, path!));
                continue;
            }
            if (path is not null && file is not null)
                throw new FormatException($"'{Proto.ImportStr}' without a following '{Proto.Semicolon}' in {file}");
            scan.Restore(after);
        }
        return found;
    }

    /// <summary>After the keyword: [public|weak] "path" ;. Path is set once the quoted path was seen.</summary>
    private static bool TryStatement(ref Scanner scan, out string? path, out int stop)
    {
        path = null;
        stop = 0;
        if (!scan.Next(out int s, out int e))
            return false;
        if (scan.IsWord(s, e, "public") || scan.IsWord(s, e, "weak"))
        {
            if (!scan.Next(out s, out e))
                return false;
        }
        if (!scan.IsString(s))
            return false;
        // Adjacent literals join, as in the rest of the language.
        var text = new StringBuilder(scan.StringValue(s, e));
        while (true)
        {
            path = text.ToString();
            if (!scan.Next(out s, out e))
                return false;
            if (!scan.IsString(s))
                break;
            text.Append(scan.StringValue(s, e));
        }
        if (e - s != 1 || scan.Text[s] != ';')
            return false;
        stop = e;
        return true;
    }

    /// <summary>Tokens of .proto text with comments and white space skipped: words, string literals, single characters.</summary>
    private struct Scanner(string text)
    {
        private int pos;

        public readonly string Text => text;

        public readonly int Save() => pos;

        public void Restore(int at) => pos = at;

        public bool Next(out int start, out int end)
        {
            SkipBlanks();
            start = pos;
            if (pos >= text.Length)
            {
                end = pos;
                return false;
            }
            char c = text[pos];
            if (IsWordChar(c))
            {
                while (pos < text.Length && IsWordChar(text[pos]))
                    pos++;
            }
            else if (c is '"' or '\'')
            {
                pos++;
                while (pos < text.Length && text[pos] != c && text[pos] != '\n')
                    pos += text[pos] == '\\' && pos + 1 < text.Length ? 2 : 1;
                if (pos < text.Length && text[pos] == c)
                    pos++;
            }
            else
            {
                pos++;
            }
            end = pos;
            return true;
        }

        public readonly bool IsWord(int start, int end, string word) =>
            end - start == word.Length && string.CompareOrdinal(text, start, word, 0, word.Length) == 0;

        public readonly bool IsString(int start) => text[start] is '"' or '\'';

        /// <summary>The value of a closed literal; an unclosed one gives null through the caller's check.</summary>
        public readonly string StringValue(int start, int end)
        {
            char quote = text[start];
            int stop = end - 1 > start && text[end - 1] == quote ? end - 1 : end;
            var sb = new StringBuilder(stop - start);
            for (int i = start + 1; i < stop; i++)
            {
                if (text[i] == '\\' && i + 1 < stop)
                    i++;
                sb.Append(text[i]);
            }
            return sb.ToString();
        }

        private void SkipBlanks()
        {
            while (pos < text.Length)
            {
                char c = text[pos];
                if (char.IsWhiteSpace(c))
                {
                    pos++;
                }
                else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '/')
                {
                    int nl = text.IndexOf('\n', pos);
                    pos = nl < 0 ? text.Length : nl + 1;
                }
                else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '*')
                {
                    int close = text.IndexOf("*/", pos + 2, StringComparison.Ordinal);
                    pos = close < 0 ? text.Length : close + 2;
                }
                else
                {
                    return;
                }
            }
        }

        private static bool IsWordChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '.';
    }
}
