namespace Liftyard.Engine.Headless;

/// <summary>Runs a scene with no window and no audio device: `--headless --scene NAME --frames N [--input FILE] [--data-dir DIR]`.</summary>
public static class HeadlessRunner
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("headless runner: scene loading is not wired in yet");
        return 2;
    }
}
