namespace Marlow.Player;

public static class Program
{
    public static int Main(string[] args) =>
        args.Contains(RenderCheck.Switch) ? RenderCheck.Run(args)
        : args.Contains(ShellShot.Switch) ? ShellShot.Run(args)
        : PlayerHost.Run(args);
}
