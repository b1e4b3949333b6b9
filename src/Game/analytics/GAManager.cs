using System.Globalization;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace OrvelSDK;

/// <summary>Starts the game-analytics service and sends its progression events.</summary>
public sealed class GAManager : Component
{
    /// <summary>The single live component of the run.</summary>
    public static GAManager? instance => RunInstance<GAManager>.Current;

    private IGameAnalyticsSdk Sdk => Context.Services.Require<IGameAnalyticsSdk>();

    protected override void OnCreate() => RunInstance<GAManager>.Claim(this);

    public void Init() => Sdk.Initialize();

    /// <summary>Reports a progression of the current level (counted from 1) in "world_1".</summary>
    public void SendEvent(GAProgressionStatus gAProgressionStatus)
    {
        int n = DataModel.CurrentLevel + 1;
        Sdk.NewProgressionEvent(gAProgressionStatus, "world_1", "level_" + n.ToString(CultureInfo.InvariantCulture), n);
    }
}
