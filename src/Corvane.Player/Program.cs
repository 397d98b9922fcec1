using Corvane.Player.Play;

namespace Corvane.Player;

public static class Program
{
    private const string Usage = "usage: corvane play [--data DIR] [--content-server URL]";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "play")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = PlayCommand.Parse(args[1..], Console.Error);
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return PlayCommand.Run(options, Console.Out, Console.Error);
    }
}
