namespace OrvelSDK;

/// <summary>The game-wide state value; any member may follow any other.</summary>
public enum GameStates
{
    Wait = 0,
    Play = 1,
    Fail = 2,
    AfterFinish = 3,
    Success = 4,
    Back = 5,
}
