namespace OrvelSDK;

/// <summary>The kinds of tween the toolkit names.</summary>
public enum TweenTypes
{
    MoveTo = 0,
    ScaleTo = 1,
    RotateTo = 2,
    ColorTo = 3,
}
