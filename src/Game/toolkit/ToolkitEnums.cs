namespace OrvelSDK;

/// <summary>Kinds of vibration feedback; <see cref="Helper.Vibrate"/> maps them to the haptics engine.</summary>
public enum VibrationType
{
    Light = 0,
    Medium = 1,
    Success = 2,
    Fail = 3,
    Click = 4,
    Hard = 5,
}

/// <summary>Why a rewarded advert is shown.</summary>
public enum AdType
{
    None = 0,
    SkipLevel = 1,
    VideoGoldX = 2,
    FlyingGoldX = 3,
    Upgrade = 4,
    FillBarKeep = 5,
    SuccessClaimX = 6,
    GetKey = 7,
    VideoSkin = 8,
    UpgradeDog = 9,
    UpgradeIncome = 10,
}

/// <summary>Kinds of short notices shown to the player.</summary>
public enum NotiMessages
{
    Selected = 0,
    TryAgain = 1,
    Unlocked = 2,
    Restored = 3,
    Purchased = 4,
    NotEnough = 5,
    NotReady = 6,
    AllWasUnlocked = 7,
    NotEnoughKey = 8,
    ItIsFull = 9,
}

/// <summary>States of an upgrade button: paid in full, unlocked by a video, free.</summary>
public enum UpgradeButtonStates
{
    Full = 0,
    Video = 1,
    Free = 2,
}
