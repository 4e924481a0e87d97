namespace Zorvane.Lua.Marshalling;

/// <summary>Finds a host type by its full name across the loaded assemblies.</summary>
public static class TypeLookup
{
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName))
            return null;
        var t = Type.GetType(fullName, throwOnError: false);
        if (t != null)
            return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = a.GetType(fullName, throwOnError: false);
            if (t != null)
                return t;
        }
        return null;
    }
}
