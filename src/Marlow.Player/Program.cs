namespace Marlow.Player;

public static class Program
{
    public static int Main(string[] args) =>
        args.Contains(RenderCheck.Switch) ? RenderCheck.Run(args) : PlayerHost.Run(args);
}
