using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Window.Tests;

[Collection("Demo app")]
public sealed class RaylibLogTests
{
    private sealed class Sink : ILogSink
    {
        public readonly List<LogEntry> Entries = new();

        public void Write(in LogEntry entry)
        {
            lock (Entries) Entries.Add(entry);
        }
    }

    [Fact]
    public void Raylib_warnings_and_errors_go_through_the_engine_log_and_held_lines_wait()
    {
        var sink = new Sink();
        Log.AddSink(sink);
        try
        {
            RaylibLog.Install();
            Raylib.TraceLog(TraceLogLevel.Info, "an info line");
            Raylib.TraceLog(TraceLogLevel.Warning, "probe 42");
            Raylib.TraceLog(TraceLogLevel.Error, "broken");
            RaylibLog.Hold();
            Raylib.TraceLog(TraceLogLevel.Warning, "held back");
            Assert.Equal(["held back"], RaylibLog.Release());

            var ours = sink.Entries.Where(e => e.Text.StartsWith("raylib: ", StringComparison.Ordinal)).Select(e => (e.Text, e.Level));
            Assert.Equal([("raylib: probe 42", LogLevel.Warning), ("raylib: broken", LogLevel.Error)], ours);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
