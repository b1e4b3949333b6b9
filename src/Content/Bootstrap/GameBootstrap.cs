using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;

namespace Snapfruit.Content.Bootstrap;

/// <summary>Builds the game scene the host plays, with the autoplay bot and the level capture.</summary>
public static class GameBootstrap
{
    /// <summary>The shipped level files, beside the program.</summary>
    public static string DefaultLevelsDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <exception cref="NoLevelsException">No level file could be loaded: the game cannot run.</exception>
    public static BuiltGame Build(EngineContext context, LaunchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Showroom) return new BuiltGame(Showroom.Build(context));
        GameScene scene = GameSceneBuilder.Build(context, new GameSceneOptions
        {
            LevelsDirectory = settings.LevelsDirectory ?? DefaultLevelsDirectory,
        });
        IHostBot? bot = null;
        if (settings.Autoplay)
        {
            TextWriter output = settings.Output;
            bot = new HostBot(new AutoplayBot(context, settings.Levels ?? 0, outcome =>
            {
                output.WriteLine(outcome.ToString());
                output.Flush();
            }));
        }
        return new BuiltGame(scene.GameManager.SceneObject.Transform.Parent!.SceneObject)
        {
            Bot = bot,
            CaptureLevel = () => LevelCapture.CaptureJson(scene),
            Scene = scene,
        };
    }

    private sealed class HostBot(AutoplayBot bot) : IHostBot
    {
        public void BeforeFrame(EngineContext context) => bot.BeforeFrame();
        public bool IsFinished => bot.Finished;
    }
}
