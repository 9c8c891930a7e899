using Liftyard.Engine.Headless;

namespace Liftyard.Engine.Tests.Headless;

/// <summary>A scratch folder for files a command line reads, and the headless runner with its output captured.</summary>
public abstract class CliTestBase : IDisposable
{
    protected readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("liftyard-cli-");

    public void Dispose() => temp.Delete(recursive: true);

    protected string WriteFile(string relative, string text)
    {
        var path = Path.Combine(temp.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    protected static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HeadlessRunner.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
