/*
 * Feeds randomly damaged input scripts to InputScript.Parse and plays the ones that parse in a
 * headless session. The sixty scripts of one seed share that session, so each runs on from the
 * frame where the last one stopped. Unexpected exceptions are gathered with the text that caused
 * them and reported together at the end.
 */
using Liftyard.Engine.Headless;

namespace Liftyard.Engine.Tests.Headless;

/// <summary>Mangled input scripts: each line is read or refused with its file and line, and a script that reads
/// runs without any other kind of failure.</summary>
public class InputScriptFuzzTests
{
    const string Good = "1 hold Up\n2 axis Horizontal 0.5\n3 key E\n4 keydown W\n9 keyup W\n10 release Up\n" +
                        "11 axis Horizontal clear\n12 tilt 0.3\n13 pad LeftX -1\n14 type Hello yard\n15 click /Help\n" +
                        "16 drag /Help 0.1,0.5 0.9,0.5 4\n";
    static readonly string[] Pieces = { " ", "-", "0", "99999999999", "1e39", "NaN", ",", "/", "#", "\t", "\r", "hold", "drag", "é", "\u0000", "clear" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mangled_scripts_are_read_or_refused_with_their_line(int seed)
    {
        var rng = new Random(seed);
        var failures = new List<string>();
        using var s = new HeadlessSession();
        s.LoadScene("TestBasic");
        for (int i = 0; i < 60; i++)
        {
            var text = Good;
            for (int k = 0, n = 1 + rng.Next(4); k < n; k++)
            {
                int at = rng.Next(text.Length);
                // Four edits of at most six characters cannot empty the text, and Math.Min stops a
                // removal at its end.
                text = rng.Next(2) == 0 ? text.Insert(at, Pieces[rng.Next(Pieces.Length)]) : text.Remove(at, Math.Min(text.Length - at, 1 + rng.Next(6)));
            }
            // A refusal without the file prefix or a positive line number misses the first catch
            // and is counted as a failure by the second.
            try
            {
                var script = InputScript.Parse(text, "in.txt");
                s.UseScript(script);
                s.RunTo(s.FramesRun + 25);
            }
            catch (InputScriptException e) when (e.Message.StartsWith("in.txt:") && e.Line > 0) { }
            catch (Exception e) { failures.Add($"{e.GetType().Name}: {e.Message}\n{text}"); }
        }
        Assert.True(failures.Count == 0, string.Join("\n---\n", failures));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}
