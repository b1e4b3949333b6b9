using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.SceneTuning;

namespace Snapfruit.Content;

/// <summary>What <see cref="PlayerBuilder.Build"/> made.</summary>
public sealed class PlayerRig
{
    public required PlayerMovement Movement { get; init; }
    public required ShootingContent Shooting { get; init; }
    public required VirtualCamera FollowCamera { get; init; }
}

/// <summary>
/// The player: a frozen capsule body that travels the route, with the gun and its pools (built by
/// <see cref="ShootingBuilder"/>), the point ahead that the camera looks at while travelling, and the
/// follow camera that drives the main camera from behind and above.
///
/// Object layout:
///   "Player"  layer "Player": Rigidbody, CapsuleCollider, PlayerController, PlayerMovement
///     "Gun" ...         (ShootingBuilder) with the gun's Animator ("isMoving")
///     "LookTarget"
///   "Follow Camera"   VirtualCamera following the player
/// </summary>
public static class PlayerBuilder
{
    public static PlayerRig Build(EngineContext context, Transform poolsParent)
    {
        Scene scene = context.Scene;
        SceneObject player = scene.CreateObject("Player");
        player.Layer = Layers.Player;
        player.Transform.Position = PlayerStart;
        Rigidbody rb = player.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        CapsuleCollider body = player.AddComponent<CapsuleCollider>();
        body.Radius = PlayerRadius;
        body.Height = PlayerHeight;

        ShootingContent shooting = ShootingBuilder.Build(context, player.Transform, poolsParent);
        // The gun's bands leave from inside the player's reach; they must not strike the player.
        context.Physics.IgnoreLayerCollision(Layers.Bullet, Layers.Player);
        Animator gunAnimator = shooting.Gun.AddComponent<Animator>();
        gunAnimator.Enabled = false;

        SceneObject look = scene.CreateObject("LookTarget", player.Transform);
        look.Transform.LocalPosition = PlayerLookAhead;

        SceneObject camObject = scene.CreateObject("Follow Camera");
        camObject.Transform.Position = PlayerStart + FollowOffset;
        VirtualCamera cam = camObject.AddComponent<VirtualCamera>();
        cam.Follow = player.Transform;
        cam.LookAt = look.Transform;
        cam.FollowOffset = FollowOffset;
        cam.OffsetSpace = FollowOffsetSpace.World;
        cam.PositionDamping = FollowPositionDamping;
        cam.RotationDamping = FollowRotationDamping;

        PlayerMovement movement = player.AddComponent<PlayerMovement>();
        movement.lookTarget = look;
        movement.gun = gunAnimator;
        movement.cam = cam;
        movement.rb = rb;
        return new PlayerRig { Movement = movement, Shooting = shooting, FollowCamera = cam };
    }
}
