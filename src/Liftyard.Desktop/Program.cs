using Liftyard.Engine.Headless;

namespace Liftyard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--headless")) return HeadlessRunner.Run(args);
        // The window comes here.
        Console.Error.WriteLine("Liftyard: the window is not wired in yet; try --headless");
        return 1;
    }
}
