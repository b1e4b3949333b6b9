using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Engine;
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
    public static readonly Color PromptColor = new(255, 92, 120, 235);
    public static readonly Color PromptTextColor = new(255, 255, 255);

    public const float CardAnchorY = 0.17f;
    public static readonly Vector2 CardSize = new(960, 400);
    public const float CardLineSpacing = 92;
    public const float CardTitleFontSize = 72;
    public const float CardFontSize = 52;
    public static readonly Color CardColor = new(255, 255, 255, 230);
    public static readonly Color CardTitleColor = new(232, 72, 96);
    public static readonly Color CardTextColor = new(48, 56, 84);
    public static readonly ImmutableArray<string> TutorialLines = ["HOW TO PLAY", "TAP AN ENEMY TO FIRE BANDS", "FIVE BANDS BURST A LIMB", "POP THE HEAD OR BODY"];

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

    public static readonly ImmutableArray<(Device, float, Vector2?)> TitleFraming =
    [
        (Device.IPad, 0.75f, new Vector2(0, -40)), (Device.Iphone8, 1f, null), (Device.IphoneX, 1.05f, null),
        (Device.Landscape, 0.5f, null),
    ];

    public static readonly ImmutableArray<(Device, float, Vector2?)> PromptFraming =
    [
        (Device.IPad, 0.8f, null), (Device.Iphone8, 1f, null), (Device.IphoneX, 1.05f, null),
        (Device.Landscape, 0.5f, null),
    ];

    public static readonly ImmutableArray<(Device, float, Vector2?)> CardFraming =
    [
        (Device.IPad, 0.75f, new Vector2(0, 0)), (Device.Iphone8, 1f, null), (Device.IphoneX, 1f, new Vector2(0, 90)),
        (Device.Landscape, 0.42f, new Vector2(0, 20)),
    ];

    /// <summary>The pause overlay's card: as authored on phones; on squarer and landscape screens, small enough to clear the caption.</summary>
    public static readonly ImmutableArray<(Device, float, Vector2?)> PauseCardFraming =
    [
        (Device.IPad, 0.62f, null), (Device.Landscape, 0.3f, new Vector2(0, -40)),
    ];
}
