using System.Globalization;
using System.Text;

namespace Zorvane.Engine.UI;

/// <summary>
/// The look of one run of inline rich text. Null colour and size 0 mean the control's own;
/// <see cref="Link"/> is the index into <see cref="RichDocument.Links"/>, -1 outside links.
/// </summary>
public readonly record struct RichStyle(Color? Color, int Size, bool Bold, bool Italic, bool Underline, int Link)
{
    public static readonly RichStyle Plain = new(null, 0, false, false, false, -1);
}

/// <summary>A stretch of text drawn in one style.</summary>
public readonly record struct RichRun(string Text, RichStyle Style);

/// <summary>What a markup text parses into: its runs in order, its links, and the text without tags.</summary>
public sealed class RichDocument
{
    public List<RichRun> Runs { get; } = [];
    public List<HrefClick> Links { get; } = [];

    public string PlainText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var r in Runs) sb.Append(r.Text);
            return sb.ToString();
        }
    }
}

/// <summary>
/// Parses inline markup: <c>&lt;color=#rrggbb[aa]&gt;</c>, <c>&lt;size=n&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c> and <c>&lt;a href=value [id=n]&gt;</c>, each closed by its
/// <c>&lt;/name&gt;</c>. A link without an id takes its position among the text's links (0 first).
/// A tag that is not one of these, has a bad value, or is not properly closed stays in the text as
/// it was written, so a malformed message still shows everything the sender typed.
/// </summary>
public static class RichMarkup
{
    private enum Kind { Text, Color, Size, Bold, Italic, Underline, Link }

    private struct Token
    {
        public Kind Kind;
        public bool Close;
        public bool Literal;
        public int Start, Length;     // source span of the tag or the text
        public Color Color;
        public int Size;
        public string? Href;
        public int Id;                // -1 when the tag names none
    }

    public static RichDocument Parse(string? markup)
    {
        var doc = new RichDocument();
        if (string.IsNullOrEmpty(markup)) return doc;
        var tokens = Tokenize(markup);
        Balance(tokens);
        Emit(markup, tokens, doc);
        return doc;
    }

    private static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        int textStart = 0, i = 0;
        while (i < s.Length)
        {
            if (s[i] != '<') { i++; continue; }
            int end = s.IndexOf('>', i + 1);
            if (end < 0) break;
            // a '<' inside the candidate starts a new candidate: "a < b <b>x</b>"
            int inner = s.IndexOf('<', i + 1, end - i - 1);
            if (inner >= 0) { i = inner; continue; }
            if (TryTag(s.AsSpan(i + 1, end - i - 1), out var tag))
            {
                if (i > textStart) tokens.Add(new Token { Kind = Kind.Text, Start = textStart, Length = i - textStart });
                tag.Start = i;
                tag.Length = end - i + 1;
                tokens.Add(tag);
                textStart = end + 1;
            }
            i = end + 1;
        }
        if (textStart < s.Length) tokens.Add(new Token { Kind = Kind.Text, Start = textStart, Length = s.Length - textStart });
        return tokens;
    }

    private static bool TryTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = new Token { Id = -1 };
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Close = true;
            var name = body[1..].Trim();
            tag.Kind = name switch
            {
                "color" => Kind.Color, "size" => Kind.Size, "b" => Kind.Bold, "i" => Kind.Italic,
                "u" => Kind.Underline, "a" => Kind.Link, _ => Kind.Text,
            };
            return tag.Kind != Kind.Text;
        }
        switch (body)
        {
            case "b": tag.Kind = Kind.Bold; return true;
            case "i": tag.Kind = Kind.Italic; return true;
            case "u": tag.Kind = Kind.Underline; return true;
        }
        if (body.StartsWith("color="))
        {
            tag.Kind = Kind.Color;
            return TryHexColor(Unquote(body[6..]), out tag.Color);
        }
        if (body.StartsWith("size="))
        {
            tag.Kind = Kind.Size;
            return int.TryParse(Unquote(body[5..]), NumberStyles.None, CultureInfo.InvariantCulture, out tag.Size) && tag.Size is >= 1 and <= 300;
        }
        if (body.StartsWith("a "))
        {
            tag.Kind = Kind.Link;
            return TryLinkAttributes(body[2..], ref tag);
        }
        return false;
    }

    // href=value, then optionally id=n; values may be quoted with ' or ".
    private static bool TryLinkAttributes(ReadOnlySpan<char> rest, ref Token tag)
    {
        while (true)
        {
            rest = rest.TrimStart();
            if (rest.IsEmpty) return tag.Href is not null;
            int eq = rest.IndexOf('=');
            if (eq <= 0) return false;
            var name = rest[..eq].Trim();
            rest = rest[(eq + 1)..].TrimStart();
            ReadOnlySpan<char> value;
            if (!rest.IsEmpty && rest[0] is '"' or '\'')
            {
                int close = rest[1..].IndexOf(rest[0]);
                if (close < 0) return false;
                value = rest.Slice(1, close);
                rest = rest[(close + 2)..];
            }
            else
            {
                int space = rest.IndexOf(' ');
                value = space < 0 ? rest : rest[..space];
                rest = space < 0 ? [] : rest[space..];
            }
            if (name.SequenceEqual("href") && tag.Href is null) tag.Href = value.ToString();
            else if (name.SequenceEqual("id") && tag.Id < 0)
            {
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out tag.Id) || tag.Id < 0) return false;
            }
            else return false;
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryHexColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length is not (7 or 9) || v[0] != '#') return false;
        if (!uint.TryParse(v[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x)) return false;
        if (v.Length == 7) x = (x << 8) | 0xFF;
        color = new Color((x >> 24) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
        return true;
    }

    // Pairs each opening tag with the closing tag of the same name at the same nesting level;
    // anything left unpaired becomes literal text.
    private static void Balance(List<Token> tokens)
    {
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Text) continue;
            if (!t.Close) { open.Push(i); continue; }
            if (open.Count > 0 && tokens[open.Peek()].Kind == t.Kind) open.Pop();
            else MarkLiteral(tokens, i);
        }
        foreach (int i in open) MarkLiteral(tokens, i);
    }

    private static void MarkLiteral(List<Token> tokens, int i)
    {
        var t = tokens[i];
        t.Literal = true;
        tokens[i] = t;
    }

    private static void Emit(string s, List<Token> tokens, RichDocument doc)
    {
        var styles = new Stack<RichStyle>();
        var style = RichStyle.Plain;
        var text = new StringBuilder();
        var textStyle = style;
        void Flush()
        {
            if (text.Length > 0) doc.Runs.Add(new RichRun(text.ToString(), textStyle));
            text.Clear();
        }
        void Append(int start, int length)
        {
            if (text.Length > 0 && textStyle != style) Flush();
            textStyle = style;
            text.Append(s, start, length);
        }
        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text || t.Literal) { Append(t.Start, t.Length); continue; }
            if (t.Close) { style = styles.Pop(); continue; }
            styles.Push(style);
            style = t.Kind switch
            {
                Kind.Color => style with { Color = t.Color },
                Kind.Size => style with { Size = t.Size },
                Kind.Bold => style with { Bold = true },
                Kind.Italic => style with { Italic = true },
                Kind.Underline => style with { Underline = true },
                _ => style with { Link = AddLink(doc, t) },
            };
        }
        Flush();
    }

    private static int AddLink(RichDocument doc, in Token t)
    {
        doc.Links.Add(new HrefClick(t.Href!, t.Id >= 0 ? t.Id : doc.Links.Count));
        return doc.Links.Count - 1;
    }
}
