/*
 * Renders a pattern tree or a compiled program as text and returns it to the caller. Tree goes
 * depth first through Write, two spaces of indent a level, while Code lists instructions with
 * their indices so that jump targets can be looked up.
 */
using System.Text;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>lpeg.ptree / lpeg.pcode: debugging listings of a pattern, written to standard output.</summary>
internal static class Dump
{
    public static string Tree(Node n)
    {
        var sb = new StringBuilder();
        Write(n, 0, sb);
        return sb.ToString();
    }

    private static void Write(Node n, int depth, StringBuilder sb)
    {
        // Bounds the recursion: a long sequence nests deeply, so each branch below level 64 shows
        // as "..." and goes no further.
        if (depth > 64)
        {
            sb.Append(' ', depth * 2).AppendLine("...");
            return;
        }
        sb.Append(' ', depth * 2).Append(n.Kind.ToString().ToLowerInvariant());
        switch (n.Kind)
        {
            // Latin-1 maps each byte to one character, so arbitrary bytes can be shown.
            case NodeKind.Str: sb.Append(" '").Append(Encoding.Latin1.GetString(n.Bytes!)).Append('\''); break;
            case NodeKind.Any: sb.Append(' ').Append(n.N); break;
            case NodeKind.Capture: sb.Append(' ').Append(n.Cap.ToString().ToLowerInvariant()); break;
            case NodeKind.Call: sb.Append(' ').Append(n.N); break;
        }
        sb.AppendLine();
        if (n.Kind == NodeKind.Grammar)
            foreach (var r in n.Grammar!.Rules) Write(r, depth + 1, sb);
        if (n.A is not null) Write(n.A, depth + 1, sb);
        if (n.B is not null) Write(n.B, depth + 1, sb);
    }

    public static string Code(Program p)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < p.Code.Length; i++)
        {
            var c = p.Code[i];
            sb.Append(i.ToString("D4")).Append(": ").Append(c.Op.ToString().ToLowerInvariant());
            if (c.Op is Op.OpenCapture or Op.FullCapture) sb.Append(' ').Append(c.Cap.ToString().ToLowerInvariant());
            // Both operands are printed for each instruction, whatever they mean to it; for
            // FullCapture the number after the arrow is a length.
            sb.Append(" arg=").Append(c.Arg).Append(" -> ").Append(c.Target).AppendLine();
        }
        return sb.ToString();
    }
}
