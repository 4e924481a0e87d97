namespace Zorvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zorvane");
        return 0;
    }
}
