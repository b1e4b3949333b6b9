/*
 * Builds one prop with three child pieces in an in-memory engine and drives its BreakableObject
 * with simulated key presses. The constructor sets up the scene and runs one frame, so each test
 * begins with the pieces at rest in Places. Tests then press E or R through Press, which also
 * advances a frame, and read the bodies and transforms directly. Exact comparisons are used for
 * restored places, while the random-free but simulated velocities are only compared by direction
 * or range.
 */
using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Props;

[Collection("engine")]
public sealed class BreakableObjectTests : IDisposable
{
    private const float Tick = 0.02f; // one physics tick per frame

    private readonly EngineContext _ctx = new(new EngineOptions { InMemory = true, CaptureLog = true, LogConsole = TextWriter.Null });
    private readonly BreakableObject _prop;
    private readonly Rigidbody[] _pieces;

    private static readonly Vector3[] Places = [new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1)];

    public BreakableObjectTests()
    {
        _ctx.Physics.Gravity = Vector3.Zero; // velocities then come from the explosions alone
        SceneObject prop = _ctx.Scene.CreateObject("crate");
        prop.Transform.Position = new Vector3(0, 5, 0);
        _pieces = new Rigidbody[Places.Length];
        for (int i = 0; i < Places.Length; i++)
        {
            SceneObject piece = _ctx.Scene.CreateObject("piece" + i, prop.Transform);
            piece.Transform.LocalPosition = Places[i];
            // The yaws differ (0, 0.3 and 0.6 radians), so a rotation restored to the wrong piece
            // would show up.
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0, 0);
            piece.Transform.LocalScale = new Vector3(0.5f);
            piece.AddComponent<BoxCollider>();
            _pieces[i] = piece.AddComponent<Rigidbody>();
            _pieces[i].IsKinematic = true;
            _pieces[i].UseGravity = false;
        }
        _prop = prop.AddComponent<BreakableObject>();
        _prop.explosionForce = 500;
        _prop.explosionRadius = 10;
        _prop.positionOffset = new Vector3(0, -1, 0);
        // The force, radius and offset are set before this frame; the recorded arrays are read in
        // the tests with only this frame behind them.
        Frames(1);
    }

    public void Dispose() => _ctx.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _ctx.Frame(Tick);
    }

    private void Press(Key key)
    {
        _ctx.Input.KeyDown(key);
        Frames(1);
    }

    [Fact]
    public void FirstStart_RecordsEveryPieceByChildIndex()
    {
        Assert.Equal(_pieces, _prop.breakableRigidbody);
        Assert.Equal(_pieces.Select(p => p.Transform), _prop.breakableTransform);
        Assert.Equal(Places, _prop.pos);
        Assert.All(_prop.scale, s => Assert.Equal(new Vector3(0.5f), s));
        Assert.Equal(_pieces.Select(p => p.Transform.LocalRotation), _prop.rot);
    }

    [Fact]
    public void E_ReleasesThePieces_AndBlowsThemAwayFromTheOffsetCentre()
    {
        Press(Key.E);
        Frames(1);
        Vector3 centre = new(0, 4, 0);
        foreach (Rigidbody rb in _pieces)
        {
            Assert.False(rb.IsKinematic);
            Assert.True(rb.UseGravity);
            Assert.Equal(1f, rb.Mass);
            // Measured from where the piece is now, not where it started. A dot product above 0.9
            // lets the velocity stray about 25 degrees from the straight line.
            Vector3 away = Vector3.Normalize(rb.Transform.Position - centre);
            Assert.True(Vector3.Dot(Vector3.Normalize(rb.Velocity), away) > 0.9f, $"{rb.Name} moves {rb.Velocity}, not away from the centre");
            Assert.True(rb.Velocity.Y > 0, "the centre lies below the prop, so the pieces rise");
        }
    }

    [Fact]
    public void E_Twice_ThenR_PutsEveryPieceBackFrozen()
    {
        Press(Key.E);
        Frames(10);
        float[] first = _pieces.Select(p => p.Velocity.Length()).ToArray();
        // Without a real first speed the ranges below would shrink to nothing and prove nothing.
        Assert.All(first, v => Assert.True(v > 0.1f));

        Press(Key.E);
        Frames(1);
        for (int i = 0; i < _pieces.Length; i++)
        {
            // The second blast starts from rest and pushes less (the pieces are farther out), so the
            // speed drops; added to the old velocity it would have grown.
            float second = _pieces[i].Velocity.Length();
            Assert.InRange(second, 0.1f * first[i], 0.999f * first[i]);
        }

        Frames(10);
        Press(Key.R);
        // Twenty frames pass before the check, so a piece that still carried speed would have
        // drifted off its exact place.
        Frames(20);
        for (int i = 0; i < _pieces.Length; i++)
        {
            Transform t = _pieces[i].Transform;
            Assert.Equal(Places[i], t.LocalPosition);
            Assert.Equal(_prop.rot[i], t.LocalRotation);
            Assert.Equal(new Vector3(0.5f), t.LocalScale);
            Assert.True(_pieces[i].IsKinematic);
            Assert.False(_pieces[i].UseGravity);
        }
    }

    [Fact]
    public void R_BeforeE_KeepsThePlacesAndFreezes()
    {
        // The pieces start frozen, so one is freed by hand to give R something to undo. With zero
        // gravity and no speed it stays in place meanwhile.
        _pieces[0].IsKinematic = false;
        _pieces[0].UseGravity = true;
        Press(Key.R);
        Assert.All(_pieces, p => Assert.True(p.IsKinematic && !p.UseGravity));
        Assert.Equal(Places, _pieces.Select(p => p.Transform.LocalPosition));
    }

    [Fact]
    public void APieceWithoutABody_IsRefusedByName()
    {
        _ctx.Scene.CreateObject("loose", _prop.Transform);
        // The loose child came after the setup frame, so Init runs again to take it in. It must
        // accept the child; the refusal is expected from ActivateBreakable.
        _prop.Init();
        var e = Assert.Throws<InvalidOperationException>(_prop.ActivateBreakable);
        Assert.Contains("loose", e.Message);
    }
}
