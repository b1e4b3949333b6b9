namespace Snapfruit.Engine.Tests.Presentation;

/// <summary>Small helpers for tests that drive a headless run (made with <see cref="TestRun"/>).</summary>
internal static class Run
{
    public const float Dt = 1f / 60f;

    public static T Add<T>(this EngineContext context, string name) where T : Component, new() =>
        context.Scene.CreateObject(name).AddComponent<T>();
}
