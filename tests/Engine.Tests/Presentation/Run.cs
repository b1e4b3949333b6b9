namespace Snapfruit.Engine.Tests.Presentation;

/// <summary>Small helpers for tests that drive a headless run.</summary>
internal static class Run
{
    public const float Dt = 1f / 60f;

    /// <summary>An in-memory run whose log is captured instead of printed.</summary>
    public static EngineContext New(int? seed = null) =>
        new(new EngineOptions { InMemory = true, Seed = seed, LogConsole = TextWriter.Null, CaptureLog = true });

    public static void Frames(this EngineContext context, int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) context.Frame(dt);
    }

    public static T Add<T>(this EngineContext context, string name) where T : Component, new() =>
        context.Scene.CreateObject(name).AddComponent<T>();
}
