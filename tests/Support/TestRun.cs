using Snapfruit.Engine;

namespace Snapfruit.Tests;

/// <summary>The one way the tests make a run: in memory unless given a data folder, its log captured and kept off the console.</summary>
internal static class TestRun
{
    /// <summary>
    /// A fresh run. <paramref name="dataDirectory"/> null keeps the store in memory and writes no log
    /// file; <paramref name="time"/> is the real-time clock of cancellable delays (a fake one in most
    /// tests); <paramref name="seed"/> seeds every random draw; <paramref name="console"/> receives the
    /// log lines (none by default).
    /// </summary>
    public static EngineContext New(int? seed = null, TimeProvider? time = null, string? dataDirectory = null, TextWriter? console = null) =>
        new(new EngineOptions
        {
            InMemory = dataDirectory == null,
            DataDirectory = dataDirectory,
            TimeProvider = time,
            Seed = seed,
            CaptureLog = true,
            LogConsole = console ?? TextWriter.Null,
        });

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void Frames(this EngineContext context, int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) context.Frame(dt);
    }
}
