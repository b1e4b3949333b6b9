using System.Globalization;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>Starts the game-analytics service and sends its progression events.</summary>
public sealed class GAManager : Component
{
    private sealed class Live { public GAManager? Value; }

    /// <summary>The single live component of the run.</summary>
    public static GAManager? instance
    {
        get => EngineContext.Current.Slot<Live>().Value is { IsDestroyed: false } live ? live : null;
        private set => EngineContext.Current.Slot<Live>().Value = value;
    }

    private IGameAnalyticsSdk Sdk => Context.Services.Require<IGameAnalyticsSdk>();

    protected override void OnCreate()
    {
        GAManager? live = instance;
        if (live != null && live != this)
        {
            Context.Scene.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads = true;
    }

    public void Init() => Sdk.Initialize();

    /// <summary>Reports a progression of the current level (counted from 1) in "world_1".</summary>
    public void SendEvent(GAProgressionStatus gAProgressionStatus)
    {
        int n = DataModel.CurrentLevel + 1;
        Sdk.NewProgressionEvent(gAProgressionStatus, "world_1", "level_" + n.ToString(CultureInfo.InvariantCulture), n);
    }
}
