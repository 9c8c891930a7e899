namespace Liftyard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window and the headless runner are wired in here.
        Console.Error.WriteLine("Liftyard: nothing to run yet");
        return 1;
    }
}
