/*
 * Checks the life of pooled effects in DebrisSystem, DecalSystem and FlashSystem: how they move or
 * grow, fade, run out and give way when the pool is full. Each test adds its systems to a seeded
 * EngineContext, sets capacity and timings before making effects, then advances frames and reads
 * the live entries back. The arithmetic rests on 60 frames a second, so a lifetime of 3 s is 180
 * frames. Entries may change slots as others go, so the tests find them by position or sort them
 * instead of trusting their order.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Presentation;

/// <summary>The pooled effect kinds: flying pieces, marks on surfaces, flashes.</summary>
[Collection("engine")]
public sealed class EffectKindsTests
{
    /// <summary>Pieces thrown straight up or sideways from one point, never tumbling, so their height can be followed.</summary>
    private static DebrisBurst Straight(int count, float lifetime, float speed = 0f, float lift = 3f) => new()
    {
        Colors = [(Color.Red, Color.White)],
        Count = count,
        Speed = speed,
        Lift = lift,
        Size = 0.2f,
        Thickness = 0.5f,
        Lifetime = lifetime,
        Spin = 0f,
        Radius = 0f,
    };

    [Fact]
    public void A_piece_flies_up_falls_bounces_once_then_lies_on_its_floor_and_fades_before_it_dies()
    {
        using EngineContext context = TestRun.New(seed: 1);
        DebrisSystem debris = context.Add<DebrisSystem>("debris");
        debris.FadeTime = 0.5f;
        debris.Drag = 0f;
        debris.Emit(Straight(1, lifetime: 3f), new Vector3(0f, 1f, 0f), floorY: 0f, Color.White);
        // 0.2 * 0.5 / 2 = 0.05: the piece's centre rests this far above the floor.
        float rest = 0.2f * 0.5f / 2f; // half the thickness above the floor

        var heights = new List<float>();
        var landings = new List<byte>();
        var opacities = new List<float>();
        // The limit of 200 lies past the 180 frames of a 3 s life, so a piece that never dies ends
        // the loop and fails the count check instead of hanging the test.
        for (int i = 0; i < 200 && debris.Count > 0; i++)
        {
            context.Frame(Run.Dt);
            // The piece may die in the frame just run, and then there is no Pieces[0] to read.
            if (debris.Count == 0) break;
            DebrisPiece p = debris.Pieces[0];
            heights.Add(p.Position.Y);
            landings.Add(p.Landings);
            opacities.Add(p.Opacity(debris.FadeTime));
        }

        Assert.All(heights, h => Assert.True(h >= rest - 1e-4f, $"a piece sank to {h}, below its floor"));
        int firstLanding = landings.IndexOf(1);
        int settled = landings.IndexOf(2);
        // IndexOf gives -1 for a landing that never came, which this rejects as well.
        Assert.True(firstLanding > 0 && settled > firstLanding, "the piece should land, bounce and land again");
        Assert.True(heights.Skip(firstLanding).Take(settled - firstLanding).Max() > rest + 0.05f, "the bounce should lift it off the floor");
        Assert.All(heights.Skip(settled), h => Assert.Equal(rest, h, 4));
        Assert.All(landings.Skip(settled), l => Assert.Equal(2, l)); // bounces only once
        // The second landing must come before the fade, which takes up only the last 0.5 s of
        // life.
        Assert.Equal(1f, opacities[settled]);
        Assert.InRange(opacities[^1], 0f, 0.1f); // faded out at the end of its life
        // The frame in which the piece dies is not recorded, and summed frame times round, so the
        // count may fall a little short of 180.
        Assert.InRange(heights.Count, 178, 180); // and gone after three seconds
    }

    [Fact]
    public void Many_bursts_reuse_the_pieces_array_the_oldest_pieces_giving_way_and_allocate_nothing()
    {
        using EngineContext context = TestRun.New(seed: 2);
        DebrisSystem debris = context.Add<DebrisSystem>("debris");
        // Two bursts of 40 do not fit in 64, so from the second one on, older pieces have to be
        // taken over.
        debris.Capacity = 64;
        DebrisBurst burst = Straight(40, lifetime: 2f, speed: 3f);
        debris.Emit(burst, Vector3.Zero, 0f, Color.White);
        // Ages the first burst to about 0.5 s and runs the emit and update code once before
        // allocations are counted.
        context.Frames(30);
        float oldestAge = debris.Pieces.ToArray().Max(p => p.Age);

        // The counter covers this thread only. The ToArray and LINQ calls allocate, so they stay
        // outside the measured stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            debris.Emit(burst, new Vector3(i, 0f, 0f), 0f, Color.White);
            context.Frame(Run.Dt);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(64, debris.Capacity);
        Assert.Equal(64, debris.Count);
        // With 40 new pieces a frame, the 64 places turn over within about two frames, so the
        // oldest age must be far below that 0.5 s.
        Assert.True(debris.Pieces.ToArray().Max(p => p.Age) < oldestAge, "the first burst's pieces should have been taken over");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Marks_spread_stay_fade_and_a_full_system_takes_over_its_oldest()
    {
        using EngineContext context = TestRun.New(seed: 3);
        DecalSystem decals = context.Add<DecalSystem>("decals");
        decals.Capacity = 3;
        decals.SpreadTime = 0.1f;
        decals.FadeTime = 1f;
        var shape = new DecalShape([[Vector2.Zero, new(1, 0), new(0, 1), new(-1, 0)]]);
        for (int i = 0; i < 3; i++)
        {
            // Lifetimes of 3, 4 and 5 s make the first mark both the oldest and the nearest to its
            // end.
            decals.Place(shape, new Vector3(i, 0, 0), Vector3.UnitY, 0f, 1f, Color.Red, lifetime: 3f + i);
            context.Frame(Run.Dt);
        }
        Decal first = decals.Decals[0];
        // Three frames are 0.05 s, half of the spread time.
        Assert.True(first.CurrentSize(decals.SpreadTime) < 1f, "a fresh mark is still spreading");
        Assert.Equal(1, Vector3.Dot(first.Normal, Vector3.UnitY), 5);
        Assert.Equal(0, Vector3.Dot(first.Tangent, first.Normal), 5);

        context.Frames(30);
        Assert.Equal(1f, decals.Decals[0].CurrentSize(decals.SpreadTime));
        Assert.Equal(1f, decals.Decals[0].Opacity(decals.FadeTime));

        // The fourth mark exceeds the capacity of 3. Its normal is X, so its tangent has to turn
        // away from X, checked below.
        decals.Place(shape, new Vector3(9, 0, 0), Vector3.UnitX, 0f, 1f, Color.Red, lifetime: 10f);
        Assert.Equal(3, decals.Count);
        Assert.DoesNotContain(decals.Decals.ToArray(), d => d.Position.X == 0f); // the first, nearest its end, gave way
        Assert.Contains(decals.Decals.ToArray(), d => d.Position.X == 9f && Vector3.Dot(d.Tangent, Vector3.UnitX) == 0f);

        context.Frames(60 * 4 - 60); // mark 1 (lifetime 4) is in its last second
        // Mark 1 has lived 2 + 30 + 180 = 212 frames, about 3.53 s of its 4, so it is around the
        // middle of its fade. Sixty more frames take it past its end.
        float fading = decals.Decals.ToArray().Single(d => d.Position.X == 1f).Opacity(decals.FadeTime);
        Assert.InRange(fading, 0.05f, 0.95f);
        context.Frames(60);
        Assert.DoesNotContain(decals.Decals.ToArray(), d => d.Position.X == 1f);
    }

    /// <summary>Lifetimes of the marks or flashes made at x = 0, 1, 2, ...: several run out in one frame, next to each other and at the end.</summary>
    private static readonly float[] Lifetimes = [0.505f, 0.105f, 0.105f, 0.305f, 0.805f, 0.205f, 0.105f];

    [Theory]
    [InlineData("splats")]
    [InlineData("flashes")]
    public void Each_frame_exactly_the_ones_whose_time_has_run_out_are_gone_and_the_rest_age_on(string kind)
    {
        using EngineContext context = TestRun.New(seed: 5);
        DecalSystem decals = context.Add<DecalSystem>("decals");
        FlashSystem flashes = context.Add<FlashSystem>("flashes");
        // Room for 8 with only 7 made, so an entry can vanish only because its time ran out.
        decals.Capacity = flashes.Capacity = 8;
        var shape = new DecalShape([[Vector2.Zero, new(1, 0), new(0, 1)]]);
        for (int i = 0; i < Lifetimes.Length; i++)
        {
            if (kind == "splats") decals.Place(shape, new Vector3(i, 0, 0), Vector3.UnitY, 0f, 1f, Color.Red, lifetime: Lifetimes[i]);
            else flashes.Fire(new Vector3(i, 0, 0), Color.White, 0f, 1f, duration: Lifetimes[i]);
        }

        // 54 frames are 0.9 s, past the longest lifetime of 0.805, so the last frames also cover
        // an empty system.
        for (int frame = 1; frame <= 54; frame++)
        {
            context.Frame(Run.Dt);
            float t = frame * Run.Dt;
            (float X, float Age)[] live = kind == "splats"
                ? decals.Decals.ToArray().Select(d => (d.Position.X, d.Age)).ToArray()
                : flashes.Flashes.ToArray().Select(f => (f.Position.X, f.Age)).ToArray();
            // X equals the index into Lifetimes, which identifies the survivors. The lifetimes
            // fall between frames, 0.105 s being 6.3 of them, so rounding cannot decide who is
            // still alive.
            Assert.Equal(Enumerable.Range(0, Lifetimes.Length).Where(i => Lifetimes[i] > t).Select(i => (float)i), live.Select(l => l.X).Order());
            // Catches a survivor that is skipped or aged twice in a frame when its neighbours are
            // removed.
            Assert.All(live, l => Assert.Equal(t, l.Age, 4));
        }
    }

    [Fact]
    public void A_flash_grows_fades_and_is_gone_after_its_duration_and_a_full_system_reuses_the_oldest()
    {
        using EngineContext context = TestRun.New(seed: 4);
        FlashSystem flashes = context.Add<FlashSystem>("flashes");
        flashes.Capacity = 2;
        flashes.Fire(Vector3.Zero, Color.White, 0.1f, 1f, duration: 0.2f);
        Flash f = flashes.Flashes[0];
        Assert.Equal((0.1f, 1f), (f.Radius, f.Opacity));

        context.Frames(6);
        f = flashes.Flashes[0];
        // Halfway through its 0.2 s, even growth from 0.1 to 1 would give 0.55; the lower bound of
        // 0.6 asks for a flash that grows faster at first.
        Assert.InRange(f.Radius, 0.6f, 1f);
        Assert.InRange(f.Opacity, 0.01f, 0.5f);
        // Thirteen frames in all, about 0.217 s; twelve would land right on the duration and leave
        // the result to rounding.
        context.Frames(7);
        Assert.Equal(0, flashes.Count);

        flashes.Fire(new Vector3(1, 0, 0), Color.White, 0f, 1f, 1f);
        // The frame in between makes the flash at x = 1 older than the next two, so it is the one
        // to be replaced.
        context.Frame(Run.Dt);
        flashes.Fire(new Vector3(2, 0, 0), Color.White, 0f, 1f, 1f);
        flashes.Fire(new Vector3(3, 0, 0), Color.White, 0f, 1f, 1f, rays: 5);
        Assert.Equal(2, flashes.Count);
        Assert.Equal([2f, 3f], flashes.Flashes.ToArray().Select(x => x.Position.X).Order());
    }
}
