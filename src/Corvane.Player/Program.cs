using Corvane.Player.Content;
using Corvane.Player.Play;
using Corvane.Player.Samples;

namespace Corvane.Player;

public static class Program
{
    private const string Usage = "usage: corvane play [--data DIR] [--content-server URL] [--collect-server URL] [--pattern ID] [--now yyyy-MM-ddTHH:mm] | corvane samples DIR\n"
        + ContentCommand.Usage;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "samples")
        {
            foreach (var file in SampleSources.WriteAll(args[1]))
                Console.Out.WriteLine(file);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "content" && args[1] == "edit")
        {
            var edit = EditCommand.Parse(args[2..], Console.Error);
            if (edit is null)
            {
                Console.Error.WriteLine(ContentCommand.Usage);
                return 2;
            }
            return EditCommand.Run(edit, Console.Out, Console.Error);
        }
        if (args.Length >= 1 && args[0] == "content")
        {
            var content = ContentCommand.Parse(args[1..], Console.Error);
            if (content is null)
            {
                Console.Error.WriteLine(ContentCommand.Usage);
                return 2;
            }
            return ContentCommand.Run(content, Console.Out, Console.Error);
        }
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
