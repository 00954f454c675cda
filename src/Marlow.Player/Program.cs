namespace Marlow.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(RenderCheck.Switch))
        {
            return RenderCheck.Run(args);
        }

        Console.WriteLine("Marlow player: the boot sequence is not wired yet.");
        return 0;
    }
}
