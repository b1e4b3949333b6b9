using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Content.Models;
using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>Every value of the bursts, hits, level ends and the look of the world, in one place.</summary>
public static class FeelTuning
{
    // ---- pools --------------------------------------------------------------------------------------

    /// <summary>Pieces in flight at once: three head bursts of 40 and a few limbs of 20 fit.</summary>
    public const int DebrisCapacity = 256;
    public const int ConfettiCapacity = 160;
    public const int DecalCapacity = 24;
    public const int FlashCapacity = 24;

    // ---- bursts -------------------------------------------------------------------------------------

    public const int HeadPieces = 38;
    public const int LimbPieces = 20;

    public static readonly Color MelonFlesh = new(236, 58, 78);
    public static readonly Color MelonRindInner = new(232, 246, 214);
    public static readonly Color MelonSeed = new(34, 26, 24);
    public static readonly Color TomatoFlesh = new(246, 92, 58);
    public static readonly Color TomatoSeed = new(252, 214, 110);
    public static readonly Color PumpkinFlesh = new(255, 176, 62);
    public static readonly Color PumpkinSeed = new(250, 240, 204);
    public static readonly Color ClothInner = new(66, 56, 140);

    /// <summary>Juice of each head kind (0 pumpkin, 1 melon, 2 tomato), and of a limb.</summary>
    public static readonly ImmutableArray<Color> HeadJuice = [new(250, 150, 30, 215), new(214, 28, 56, 210), new(222, 40, 30, 215)];
    public static readonly Color LimbJuice = new(120, 104, 210, 190);

    public const float SplatLifetime = 4.5f;
    public const float HeadSplatSize = 1.5f;
    public const float LimbSplatSize = 0.7f;

    /// <summary>How far behind a burst (away from the player) a wall takes a splat.</summary>
    public const float WallSplatReach = 2.2f;

    public static readonly Color PopFlash = new(255, 252, 236, 235);
    public const float PopFlashDuration = 0.16f;

    // ---- hits ---------------------------------------------------------------------------------------

    public static readonly Color SparkColor = new(255, 244, 170, 240);
    public const float SparkDuration = 0.16f;
    public const float SparkRadius = 0.34f;

    /// <summary>Degrees of the flick a band gives the limb it lands on, and how fast it swings back.</summary>
    public const float FlickDegrees = 22f;
    public const float FlickDecay = 9f;
    public const float FlickFrequency = 26f;

    // ---- the gun's cool-down -------------------------------------------------------------------------

    /// <summary>The kick of a volley: how far back (world units) and up (radians), how fast it comes and goes (seconds).</summary>
    public const float KickBack = 0.07f, KickPitch = 0.16f, KickRise = 0.035f, KickFall = 0.06f;

    /// <summary>The reload: the gun dips this far (world units, radians) over this long (seconds) and stays down.</summary>
    public const float DipDrop = 0.09f, DipPitch = 0.38f, DipTime = 0.18f;

    /// <summary>While it reloads the gun goes dull, towards this colour.</summary>
    public static readonly Color ReloadTint = new(96, 104, 126);
    public const float ReloadTintAmount = 0.45f;

    /// <summary>Ready again: back up in this long (seconds), with a warm glint that fades over its own time.</summary>
    public const float ReadyTime = 0.14f, GlintTime = 0.32f;
    public static readonly Color ReadyGlint = new(255, 248, 200);
    public const float ReadyGlintAmount = 0.5f, GlintRadius = 0.24f;

    /// <summary>A press while reloading: red flickers this long, one every two periods, and a sideways rattle (world units).</summary>
    public const float DryFlickerTime = 0.26f, DryFlickerPeriod = 0.045f, DryRattle = 0.02f;
    public static readonly Color DryFlickerColor = new(255, 60, 50);
    public const float DryFlickerAmount = 0.8f;

    // ---- impacts ------------------------------------------------------------------------------------

    /// <summary>The white flash of an enemy when one of its parts bursts (a limb, the head) and when it goes down: how bright and how long (seconds).</summary>
    public const float LimbHitFlash = 0.5f, HeadHitFlash = 0.75f, KillHitFlash = 1f, HitFlashTime = 0.09f, KillFlashTime = 0.14f;

    // ---- level ends ---------------------------------------------------------------------------------

    public const int ConfettiPieces = 120;

    /// <summary>The win's gold plate and its dark words (about 9:1 against the gold).</summary>
    public static readonly Color WinBannerColor = new(255, 206, 54);
    public static readonly Color WinBannerText = new(70, 40, 0);
    /// <summary>The loss: white words with a dark red copy under them, over a red tint of the screen.</summary>
    public static readonly Color LossBannerText = new(255, 255, 255);
    public static readonly Color LossBannerShadow = new(110, 8, 24, 230);
    public static readonly Vector2 BannerShadowOffset = new(6f, -6f);
    public static readonly Color WinVeil = new(255, 236, 160, 70);
    public static readonly Color LossVeil = new(190, 20, 40, 96);
    /// <summary>Wide enough for "LEVEL COMPLETE" at its font size with a margin each side.</summary>
    public static readonly Vector2 BannerSize = new(940f, 170f);
    public const float BannerAnchorY = 0.64f;
    public const float BannerFontSize = 76f;
    public static readonly Color CaptionCountColor = new(255, 214, 72);

    // ---- the world ------------------------------------------------------------------------------------

    public static readonly Color SkyTop = new(86, 156, 232);
    public static readonly Color SkyHorizon = new(206, 234, 250);
    public const float FogStart = 22f;
    public const float FogEnd = 70f;
    public const float FogMax = 0.55f;

    public static readonly Color ShadowColor = new(20, 24, 40, 120);
    public const float EnemyShadowRadius = 0.62f;
    public const float PropShadowScale = 0.78f;

    /// <summary>The shadow fades and shrinks as its caster rises; at this height it is gone.</summary>
    public const float ShadowReach = 6f;

    /// <summary>Colour pairs (outer, inner) of a head kind's pieces: rind chunks, flesh chunks, seeds.</summary>
    public static (Color Outer, Color Inner)[] HeadPieceColors(int headType) => headType switch
    {
        1 => new[] { (EnemyModels.MelonGreen, MelonRindInner), (EnemyModels.MelonStripe, MelonFlesh), (MelonFlesh, MelonFlesh), (MelonSeed, MelonSeed) },
        2 => new[] { (EnemyModels.TomatoRed, TomatoFlesh), (TomatoFlesh, TomatoFlesh), (TomatoSeed, TomatoSeed), (EnemyModels.LeafGreen, EnemyModels.LeafGreen) },
        _ => new[] { (EnemyModels.PumpkinOrange, PumpkinFlesh), (PumpkinFlesh, PumpkinFlesh), (PumpkinSeed, PumpkinSeed), (EnemyModels.StemBrown, EnemyModels.StemBrown) },
    };

    public static ReadOnlySpan<float> HeadPieceWeights => [4f, 3f, 2.5f, 0.5f];
    public static ReadOnlySpan<float> HeadPieceScales => [1.25f, 1f, 0.4f, 0.7f];
}
