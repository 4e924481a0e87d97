namespace Zorvane.Lua.Binding;

/// <summary>
/// Process-wide tables of compiled members. The native closures carry only an index into these
/// (as an upvalue), so a call finds its member without any lookup by name.
/// </summary>
internal static class MemberRegistry
{
    private static readonly Lock Gate = new();
    private static MethodGroup[] groups = new MethodGroup[256];
    private static Accessor[] accessors = new Accessor[256];
    private static int groupCount;
    private static int accessorCount;

    public static MethodGroup[] Groups => groups;

    public static Accessor[] Accessors => accessors;

    public static int Add(MethodGroup g)
    {
        lock (Gate)
        {
            if (groupCount == groups.Length)
            {
                var bigger = new MethodGroup[groups.Length * 2];
                groups.CopyTo(bigger, 0);
                groups = bigger;
            }
            groups[groupCount] = g;
            return groupCount++;
        }
    }

    public static int Add(Accessor a)
    {
        lock (Gate)
        {
            if (accessorCount == accessors.Length)
            {
                var bigger = new Accessor[accessors.Length * 2];
                accessors.CopyTo(bigger, 0);
                accessors = bigger;
            }
            accessors[accessorCount] = a;
            return accessorCount++;
        }
    }
}
