namespace Snapfruit.Game;

/// <summary>What <see cref="RigidbodyExtension.Reset"/> does with a body's freeze constraints.</summary>
public enum RigidbodyConstraintss
{
    /// <summary>Freeze every position and rotation axis.</summary>
    FreezeAll = 0,

    /// <summary>Release every axis.</summary>
    DeFreezell = 1,

    /// <summary>Leave the constraints as they are.</summary>
    DontTouch = 2,
}
