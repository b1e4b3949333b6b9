using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.ResolutionManager;

namespace Snapfruit.Content;

/// <summary>Layout and colours of the caption and the overlay panels, and their per-screen-class framing.</summary>
public static class HudTuning
{
    /// <summary>The layout is made for a 1080 × 1920 portrait screen and scaled with the screen's width.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Vector2 CaptionSize = new(720, 130);
    public static readonly Vector2 CaptionPosition = new(0, -90);
    public const float CaptionFontSize = 88;
    public static readonly Color CaptionColor = new(255, 255, 255);
    public static readonly Color CaptionBackColor = new(24, 40, 72, 150);

    public static readonly Color StartVeilColor = new(24, 40, 72, 96);
    public const float TitleAnchorY = 0.66f;
    public static readonly Vector2 TitleSize = new(980, 200);
    public const float TitleFontSize = 150;
    public static readonly Color TitleColor = new(255, 214, 72);
    public const float PromptAnchorY = 0.3f;
    public static readonly Vector2 PromptSize = new(880, 190);
    public const float PromptFontSize = 92;
    public static readonly Color PromptColor = new(214, 40, 84, 240);
    public static readonly Color PromptTextColor = new(255, 255, 255);

    public const string MousePrompt = "CLICK TO START";
    public const string TouchPrompt = "TAP TO START";
    /// <summary>How much the prompt's button swells at the top of a breath, and how long a breath takes.</summary>
    public const float PromptBreath = 0.06f;
    public const float PromptBreathSeconds = 1.6f;

    /// <summary>Under the caption: the gun stands at the bottom of the view and the enemies in its middle.</summary>
    public const float CardAnchorY = 0.71f;
    public static readonly Vector2 CardSize = new(960, 340);
    public const float CardPadding = 16;
    public const float CardTitleHeight = 76;
    public const float CardLineSpacing = 58;
    public const float CardTitleFontSize = 60;
    public const float CardFontSize = 42;
    public static readonly Color CardColor = new(255, 255, 255, 230);
    public static readonly Color CardTitleColor = new(200, 40, 70);
    public static readonly Color CardTextColor = new(48, 56, 84);
    public const string TutorialTitle = "HOW TO PLAY";
    /// <summary>The card's words with a mouse, and on a touch screen: what a volley is and what bursts.</summary>
    public static readonly ImmutableArray<string> MouseTutorialLines =
    [
        "CLICK AN ENEMY TO FIRE A VOLLEY",
        $"A VOLLEY IS {PlayerController.BandsPerVolley} BANDS",
        $"{BodyPartDetector.BandsToBurst} BANDS ON ONE LIMB BURST IT",
        "POP ITS HEAD OR BODY TO DOWN IT",
    ];
    public static readonly ImmutableArray<string> TouchTutorialLines =
    [
        "TAP AN ENEMY TO FIRE A VOLLEY",
        $"A VOLLEY IS {PlayerController.BandsPerVolley} BANDS",
        $"{BodyPartDetector.BandsToBurst} BANDS ON ONE LIMB BURST IT",
        "POP ITS HEAD OR BODY TO DOWN IT",
    ];

    public const float PointerRingSize = 150;
    public static readonly Color PointerRingColor = new(255, 255, 255, 220);
    public static readonly Vector2 PointerArrowSize = new(70, 96);
    public static readonly Vector2 PointerArrowOffset = new(18, -18);
    public static readonly Color PointerArrowColor = new(255, 92, 120);

    // ---- progress in play: the stops of the route and the enemies left --------------------------------
    public static readonly Vector2 ProgressSize = new(560, 120);
    public static readonly Vector2 ProgressPosition = new(0, -236);
    public static readonly Color ProgressBackColor = new(24, 40, 72, 120);
    public const float ProgressMarkSize = 30;
    public const float ProgressMarkSpacing = 56;
    public const float ProgressCurrentScale = 1.45f;
    public const float ProgressMarksY = 26;
    public const float ProgressTextY = -28;
    public const float ProgressFontSize = 38;
    public static readonly Color ProgressTextColor = new(255, 255, 255);
    public static readonly Color StopDoneColor = new(120, 220, 120);
    public static readonly Color StopCurrentColor = new(255, 214, 72);
    public static readonly Color StopToComeColor = new(235, 240, 250, 220);

    // ---- the result of a won level ------------------------------------------------------------------
    public const float ResultAnchorY = 0.47f;
    public static readonly Vector2 ResultSize = new(760, 330);
    public static readonly Color ResultColor = new(255, 255, 255, 236);
    public const float ResultStarSize = 120;
    public const float ResultStarSpacing = 150;
    public const float ResultStarsY = 78;
    public const float ResultLineY = -40;
    public const float BestLineY = -116;
    public const float ResultFontSize = 56;
    public const float BestFontSize = 42;
    public static readonly Color ResultTextColor = new(40, 48, 76);
    public static readonly Color BestTextColor = new(84, 92, 118);
    public static readonly Color NewBestColor = new(196, 40, 84);
    public static readonly Color StarOnColor = new(255, 180, 20);
    public static readonly Color StarOffColor = new(206, 212, 226);
    public const float ResultPopTime = 0.22f;
    public const float StarInterval = 0.16f;
    public const float StarPopTime = 0.2f;

    // ---- framing: scale and anchored position per screen class --------------------------------------
    // 4:3 tablets get a shorter canvas (1080 × 1440): everything shrinks. Tall phones get a taller one
    // (1080 × 2340): the caption moves below the notch and the bottom card above the home bar.
    // Landscape windows get a very short one (1080 × 608 at 16:9, 1080 × 455 at 21:9): everything
    // shrinks to under half, so the level stays in view, and the caption moves up to the edge.

    public static readonly ImmutableArray<(Device, float, Vector2?)> CaptionFraming =
    [
        (Device.IPad, 0.8f, new Vector2(0, -50)), (Device.Iphone8, 1f, new Vector2(0, -90)), (Device.IphoneX, 1f, new Vector2(0, -210)),
        (Device.Landscape, 0.42f, new Vector2(0, -20)),
    ];

    /// <summary>On landscape screens the wordmark stands to the left of the route, off the enemies along it.</summary>
    public static readonly ImmutableArray<(Device, float, Vector2?)> TitleFraming =
    [
        (Device.IPad, 0.75f, new Vector2(0, -40)), (Device.Iphone8, 1f, null), (Device.IphoneX, 1.05f, null),
        (Device.Landscape, 0.4f, new Vector2(-322, -60)),
    ];

    public static readonly ImmutableArray<(Device, float, Vector2?)> PromptFraming =
    [
        (Device.IPad, 0.8f, null), (Device.Iphone8, 1f, null), (Device.IphoneX, 1.05f, null),
        (Device.Landscape, 0.42f, null),
    ];

    /// <summary>The card under the caption wherever the caption goes; on landscape screens, in the top-left corner beside it.</summary>
    public static readonly ImmutableArray<(Device, float, Vector2?)> CardFraming =
    [
        (Device.IPad, 0.75f, new Vector2(0, -90)), (Device.Iphone8, 1f, null), (Device.IphoneX, 1f, null),
        (Device.Landscape, 0.42f, new Vector2(-310, -60)),
    ];

    /// <summary>Under the caption wherever it goes; small on landscape screens, in the top-right corner beside it.</summary>
    public static readonly ImmutableArray<(Device, float, Vector2?)> ProgressFraming =
    [
        (Device.IPad, 0.8f, new Vector2(0, -170)), (Device.Iphone8, 1f, null), (Device.IphoneX, 1f, new Vector2(0, -356)),
        (Device.Landscape, 0.42f, new Vector2(400, -14)),
    ];

    public static readonly ImmutableArray<(Device, float, Vector2?)> BannerFraming =
    [
        (Device.IPad, 0.75f, null), (Device.Landscape, 0.5f, null),
    ];

    /// <summary>The result card: between the wordmark and the prompt on portrait screens; beside the route on landscape ones.</summary>
    public static readonly ImmutableArray<(Device, float, Vector2?)> ResultFraming =
    [
        (Device.IPad, 0.55f, new Vector2(0, -10)), (Device.Landscape, 0.4f, new Vector2(365, -40)),
    ];

    /// <summary>The pause overlay's card: as authored on phones; on squarer and landscape screens, small enough to clear the caption.</summary>
    public static readonly ImmutableArray<(Device, float, Vector2?)> PauseCardFraming =
    [
        (Device.IPad, 0.62f, null), (Device.Landscape, 0.3f, new Vector2(0, -40)),
    ];
}
