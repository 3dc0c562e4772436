using System.Collections.Concurrent;

namespace Zenta.Desktop.Automation;

/// <summary>A line of a script as the runner takes it: its step, or why it could not be read.</summary>
public readonly record struct ScriptLine(int line, string text, ScriptStep? step, string? error);

/// <summary>Where a runner's steps come from: a whole file at once, or standard input as it arrives.</summary>
public interface IScriptSource
{
    /// <summary>The next line, when one is there.</summary>
    bool TryTake(out ScriptLine line);

    /// <summary>True once no more lines will come (and none is left to take).</summary>
    bool ended { get; }

    /// <summary>Whether the run goes on after a failed step (someone is reading the reports and decides), or ends.</summary>
    bool goesOnAfterFailure { get; }
}

/// <summary>The steps of a script file, read before the window opened; a failed step ends the run.</summary>
public sealed class ScriptFileSource(IReadOnlyList<ScriptStep> steps) : IScriptSource
{
    private int next;

    public bool TryTake(out ScriptLine line)
    {
        if (next >= steps.Count)
        {
            line = default;
            return false;
        }
        var step = steps[next++];
        line = new ScriptLine(step.line, step.source, step, null);
        return true;
    }

    public bool ended => next >= steps.Count;

    public bool goesOnAfterFailure => false;
}

/// <summary>
/// Steps read from a stream (standard input) on a thread of their own, as they arrive, so another program
/// can drive the window one step at a time. A line that cannot be read is reported and skipped; a failed
/// step is reported and the run goes on; the end of the stream ends the run.
/// </summary>
public sealed class StreamScriptSource : IScriptSource
{
    private readonly ConcurrentQueue<ScriptLine> lines = new();
    private volatile bool streamEnded;

    public StreamScriptSource(TextReader reader)
    {
        var thread = new Thread(() => Read(reader)) { IsBackground = true, Name = "Script input" };
        thread.Start();
    }

    private void Read(TextReader reader)
    {
        try
        {
            var n = 0;
            while (reader.ReadLine() is { } text)
            {
                n++;
                try
                {
                    if (ScriptParser.ParseLine(text, n) is { } step) lines.Enqueue(new ScriptLine(n, step.source, step, null));
                }
                catch (ScriptException e)
                {
                    lines.Enqueue(new ScriptLine(n, text.Trim(), null, e.Message));
                }
            }
        }
        catch (IOException)
        {
            // A closed or broken input ends the script like its end does.
        }
        finally
        {
            streamEnded = true;
        }
    }

    public bool TryTake(out ScriptLine line) => lines.TryDequeue(out line);

    public bool ended => streamEnded && lines.IsEmpty;

    public bool goesOnAfterFailure => true;
}
