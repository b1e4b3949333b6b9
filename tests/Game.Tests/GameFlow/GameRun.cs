using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests;

/// <summary>
/// A headless run over a fake real-time clock. <see cref="Step"/> moves real time on and runs one frame
/// of the same length, so continuations that became due are pumped in that frame.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public static readonly DateTimeOffset Start = new(2024, 5, 6, 7, 8, 9, TimeSpan.Zero);

    public GameRun(string? dataDirectory = null)
    {
        Time = new FakeTimeProvider(Start);
        Context = TestRun.New(time: Time, dataDirectory: dataDirectory);
    }

    public FakeTimeProvider Time { get; }
    public EngineContext Context { get; }

    /// <summary>Real time since the run began, in milliseconds.</summary>
    public double Milliseconds => (Time.GetUtcNow() - Start).TotalMilliseconds;

    public IEnumerable<string> Errors => Context.Log.Captured.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>
    /// Advances real time by <paramref name="milliseconds"/>, then runs a frame of that length (game
    /// time moves on by at most 0.1 s a frame).
    /// </summary>
    public void Step(double milliseconds = 50)
    {
        Time.Advance(TimeSpan.FromMilliseconds(milliseconds));
        Context.Frame((float)(milliseconds / 1000));
    }

    public void Steps(int count, double milliseconds = 50)
    {
        for (int i = 0; i < count; i++) Step(milliseconds);
    }

    /// <summary>A component on a new scene object.</summary>
    public T Add<T>(string name = "object") where T : Component, new() => Context.Scene.CreateObject(name).AddComponent<T>();

    public void Dispose() => Context.Dispose();
}

/// <summary>Makes a culture current for the scope of a test.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
