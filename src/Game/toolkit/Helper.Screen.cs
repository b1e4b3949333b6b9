using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>Screen-shape tests, whether a press may go to the game, and the tween stop; read from the current run.</summary>
public static partial class Helper
{
    private static float ScreenRatio()
    {
        Snapfruit.Engine.Screen screen = EngineContext.Current.Screen;
        return (float)screen.Height / screen.Width;
    }

    /// <summary>A tablet shape: height / width at most 1.34.</summary>
    public static bool isIpad() => ScreenRatio() <= 1.34f;

    /// <summary>A classic phone shape: height / width from 1.36 up to (not including) 2.</summary>
    public static bool isIphone8_iphone5()
    {
        float r = ScreenRatio();
        return r >= 1.36f && r < 2.0f;
    }

    /// <summary>A tall phone shape: height / width 2 or more.</summary>
    public static bool isIphoneX() => ScreenRatio() >= 2.0f;

    // ---- interface and tweens ----------------------------------------------------------------------------

    /// <summary>
    /// True when no interface element is selected, or the selected one is not on the interface layer:
    /// a press may then go to the game.
    /// </summary>
    public static bool EventCheck()
    {
        SceneObject? selected = EventSystem.Current.SelectedObject;
        return selected == null || selected.Layer != Layers.UI;
    }

    /// <summary>
    /// Stops the tweens running on <paramref name="go"/> (a plain stop: tweens marked to survive one keep
    /// running) and cancels the completion callbacks the tween facade keeps for it.
    /// </summary>
    public static void StopTween(SceneObject go) => OrvelTween.StopTween(go);
}
