using Roomlock.Engine;

namespace Roomlock.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 a failure (walkthrough step, content problems, bad options), 2 no display.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitNoDisplay = 2;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Roomlock: " + error);
            return ExitFailed;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        return GameHost.Run(options);
    }
}
