using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>A scene object together with the parameters of a tween for it.</summary>
public class PassingTweenArgs<T> where T : struct
{
    public SceneObject? go;
    public TweenParams<T>? tweenParams;
}
