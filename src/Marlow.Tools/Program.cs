namespace Marlow.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("marlow-tools: pack and serve are not built yet.");
        return 0;
    }
}
