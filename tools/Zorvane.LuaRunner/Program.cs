namespace Zorvane.LuaRunner;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: LuaRunner FILE [args]");
        return 2;
    }
}
