/*
 * Builds a JSON script in memory and times only its parsing.
 */
using System.Diagnostics;
using System.Text;
using Cubefall.Engine.Input;

namespace Cubefall.Bench;

/// <summary>Milliseconds to load an input script whose events run backwards in frame order.</summary>
public static class ScriptBench
{
    public static void Run(int events)
    {
        var text = new StringBuilder("{\"events\":[");
        for (int i = 0; i < events; i++)
        {
            if (i > 0) text.Append(',');
            // Frame numbers count down to 1: three events get frames 3, 2 and 1.
            text.Append("{\"frame\":").Append(events - i).Append(",\"type\":\"key\",\"key\":\"A\"}");
        }
        text.Append("]}");
        var json = text.ToString();
        // An empty script goes first, so one-time start-up costs of the parser mostly fall outside
        // the clock.
        ScriptedInputSource.Parse("{\"events\":[]}", "warm-up.json");
        var sw = Stopwatch.StartNew();
        var source = ScriptedInputSource.Parse(json, "reversed.json");
        sw.Stop();
        Console.WriteLine($"input script: {source.Events.Count} events in reverse frame order loaded in {sw.Elapsed.TotalMilliseconds:0.0} ms");
    }
}
