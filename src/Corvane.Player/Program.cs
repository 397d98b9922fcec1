namespace Corvane.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("corvane: no verb yet");
        return args.Length >= 0 ? 0 : 1;
    }
}
