using System.Runtime.CompilerServices;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>Helpers for walking trees without recursing along long sequence/choice chains.</summary>
internal static class TreeWalk
{
    /// <summary>The operands of a chain of Seq (or Choice) nodes, left to right.</summary>
    public static List<Node> Flatten(Node n, NodeKind kind)
    {
        var result = new List<Node>();
        var stack = new Stack<Node>();
        stack.Push(n);
        while (stack.Count > 0)
        {
            var x = stack.Pop();
            if (x.Kind == kind)
            {
                stack.Push(x.B!);
                stack.Push(x.A!);
            }
            else result.Add(x);
        }
        return result;
    }

    /// <summary>Stops deep recursion with a script error instead of overflowing the thread's stack.</summary>
    public static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LPegException("pattern too complex");
    }
}
