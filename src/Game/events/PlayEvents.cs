using System.Numerics;

namespace Snapfruit.Game;

// What can happen in play: the one list. The game's rules raise each of these on the run's
// EngineContext.PlayEvents at the moment it happens; sound, effects, the level-end show and the bot listen.

/// <summary>A press fired a volley of <paramref name="Bands"/> bands at <paramref name="Target"/> (raised by <see cref="PlayerController"/>).</summary>
public readonly record struct VolleyFired(Vector3 Target, int Bands);

/// <summary>A press came while the gun reloads (a volley under way or cooling down): no volley, the gun clicks dry (raised by <see cref="PlayerController"/>).</summary>
public readonly record struct DryFire(Vector2 Pointer);

/// <summary>The volley's cool-down ran out: the gun can fire again (raised by <see cref="PlayerController"/>).</summary>
public readonly record struct GunReady;

/// <summary>Band <paramref name="Number"/> (0 first) of the volley left the gun for <paramref name="Target"/> (raised by <see cref="PlayerController"/>).</summary>
public readonly record struct BandLaunched(int Number, Vector3 Target);

/// <summary>A band landed on <paramref name="Part"/> as rings, its <paramref name="Count"/>th there, touching at <paramref name="Point"/> (raised by <see cref="BodyPartDetector"/>).</summary>
public readonly record struct BandLanded(BodyPartDetector Part, int Count, Vector3 Point);

/// <summary><paramref name="Part"/> started its squeeze towards the burst (raised by <see cref="BodyPartDetector"/>).</summary>
public readonly record struct PartSqueezed(BodyPartDetector Part);

/// <summary>A part of <paramref name="Enemy"/> burst: its kind, the enemy's head kind (0 pumpkin, 1 melon, 2 tomato) and its centre in the world (raised by <see cref="BodyPartDetector"/>).</summary>
public readonly record struct PartBurst(EnemyController Enemy, BodyPartDetector Part, bodyParts Kind, int HeadKind, Vector3 Centre);

/// <summary><paramref name="Enemy"/> died: its head or body burst (raised by <see cref="EnemyController"/>).</summary>
public readonly record struct EnemyDown(EnemyController Enemy);

/// <summary>A living <paramref name="Enemy"/> reached the standing player and punches (raised by <see cref="EnemyController"/>).</summary>
public readonly record struct EnemyReachedPlayer(EnemyController Enemy);

/// <summary>A breakable prop broke apart (raised by <see cref="BreakableObject"/>).</summary>
public readonly record struct PropBroken(BreakableObject Prop);

/// <summary>The player set off for <paramref name="To"/>, walking straight or in a jump (raised by <see cref="PlayerMovement"/>).</summary>
public readonly record struct PlayerSetOff(Stage To, Stage.ArriveType How);

/// <summary>The player arrived at the stage point <paramref name="At"/> and stands there (raised by <see cref="PlayerMovement"/>).</summary>
public readonly record struct PlayerArrived(Stage At);

/// <summary>The first tap of level <paramref name="Number"/> (as shown, from 1): the start panel goes and play begins (raised by <see cref="PlayerMovement"/>).</summary>
public readonly record struct LevelStarted(int Number);

/// <summary>Level <paramref name="Number"/> (as shown) was built again and waits for its first tap (raised by <see cref="LevelManager"/>).</summary>
public readonly record struct LevelRebuilt(int Number);

/// <summary>The level ended, won or lost, as the end-game manager decided it (raised by <see cref="EndGameManager"/>).</summary>
public readonly record struct LevelEnded(bool Won);
