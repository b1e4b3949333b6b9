using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.LevelAuthoring;

/// <summary>The floor colours of the scene's floor tiles; a level keeps to one.</summary>
public enum Ground { Meadow, Sand, Snow, Clay }

/// <summary>The three heads an enemy can have.</summary>
public enum Head { Pumpkin = 0, Melon = 1, Tomato = 2 }

/// <summary>
/// Lays out a level along its route through the level editor's own commands, the way a designer works
/// in the editor: each leg adds the floor it runs over (a walk), a gap with water or lava and a landing
/// (a jump), or a ramp (a climb), then the stage point at its end; the stop's enemies, cover and crates
/// are placed relative to that stage point. Every command must succeed: a recipe that asks for more
/// pieces than the scene has, or that the editor refuses, stops the authoring with the editor's reason.
/// </summary>
public sealed class Route
{
    /// <summary>Floor laid past a stage point, so the player never stands at a floor's very edge.</summary>
    public const float PastStop = 3f;
    /// <summary>The floor a jump lands on starts this far before its stage point.</summary>
    public const float Landing = 7f;
    private const float Tile = 10f; // floor tile length (SceneTuning.FloorTileSize.Z)
    private const float Pad = 4f;   // half the finish pad's length

    private readonly LevelEditor _ed;
    private readonly Ground _ground;
    private Vector3 _at;       // the feet of the player at the last stop
    private float _floorEnd;   // where the floor of the lane ends, ahead of the last stop
    private int _stage = -1;

    public Route(LevelEditor editor, string name, Ground ground)
    {
        _ed = editor;
        _ground = ground;
        _ed.Open(_ed.NewLevel(name), null);
        // A new level holds a finish pad with the end stage on it; this route places its own.
        _ed.SelectAll(_ed.Items.Where(i => i.Type == ContainerType.Points || (i.Type == ContainerType.Env_StartEnd && i.Child != LevelContainers.StartPiece)).ToList());
        Must(_ed.Delete());
        _at = SceneTuning.PlayerStart with { Y = 0f };
        _floorEnd = _at.Z + SceneTuning.PadSize.Z / 2f;
    }

    public LevelEditor Editor => _ed;
    /// <summary>The stage of the last stop.</summary>
    public int StageNumber => _stage;

    // ---- legs ---------------------------------------------------------------------------------------

    /// <summary>Walks <paramref name="dz"/> ahead (and up to 2 m aside) over new floor to the next stop; <paramref name="finish"/> ends it on the finish pad.</summary>
    public Route Walk(float dz, float dx = 0f, bool finish = false)
    {
        if (MathF.Abs(dx) > 2f) throw new ArgumentException("a walk turns aside by 2 m at most; jump to change lanes");
        Vector3 to = _at + new Vector3(dx, 0f, dz);
        LayFloor(_at.X + dx / 2f, _at.Y, finish ? to.Z - Pad : to.Z + PastStop);
        return StopAt(to, Stage.ArriveType.Linear, finish);
    }

    /// <summary>
    /// Jumps <paramref name="dz"/> ahead over a gap (water, or lava), landing <paramref name="dx"/> aside and
    /// <paramref name="dy"/> higher or lower on new floor that starts <see cref="Landing"/> before the stop.
    /// </summary>
    public Route Jump(float dz, float dx = 0f, float dy = 0f, bool lava = false, bool finish = false, float landing = Landing)
    {
        Vector3 to = _at + new Vector3(dx, dy, dz);
        float landStart = to.Z - (finish ? Pad : landing);
        float gap = landStart - _floorEnd;
        if (gap < 2f) throw new ArgumentException($"stage {_stage + 1}: a jump of {dz} m leaves a gap of {gap} m; jump further");
        float low = MathF.Min(_at.Y, to.Y);
        // Sheets of water or lava fill the gap: put down at the lower floor's height, a sheet takes its surface below it.
        int sheets = (int)MathF.Ceiling(gap / SceneTuning.GapSheetSize.Z);
        for (int s = 0; s < sheets; s++)
        {
            float z = _floorEnd + gap * (s + 0.5f) / sheets;
            Add(ContainerType.Env_Cubes_4, lava ? "Lava" : "Water", new Vector3(_at.X + dx / 2f, low, z));
        }
        _floorEnd = landStart;
        if (!finish) LayFloor(to.X, to.Y, to.Z + PastStop);
        return StopAt(to, Stage.ArriveType.Balistic, finish);
    }

    /// <summary>Walks up a ramp: the stop 1 m before its foot to one 1 m past its top, 3 m higher.</summary>
    public Route Climb(bool slate = false)
    {
        float rampLength = SceneTuning.RampSize.Z, rise = SceneTuning.RampSize.Y;
        Add(ContainerType.Env_Cubes_3, slate ? "Ramp (slate)" : "Ramp (timber)", new Vector3(_at.X, _at.Y, _at.Z + 1f + rampLength / 2f));
        Vector3 to = _at + new Vector3(0f, rise, rampLength + 2f);
        _floorEnd = _at.Z + 1f + rampLength;
        LayFloor(to.X, to.Y, to.Z + PastStop);
        return StopAt(to, Stage.ArriveType.Linear, false);
    }

    /// <summary>
    /// A stop on the spot of the last one, <paramref name="dx"/> aside: the player reaches both at once, so
    /// the enemies of both come together (on the first level, this is what brings up the how-to-play card).
    /// </summary>
    public Route Beside(float dx) => StopAt(_at + new Vector3(dx, 0f, 0f), Stage.ArriveType.Linear, false);

    // ---- what stands at a stop ------------------------------------------------------------------------

    /// <summary>An enemy of the last stop's stage, <paramref name="dz"/> from its stage point (negative: before it).</summary>
    public Route Foe(Head head, float dx, float dz)
    {
        Vector3 ground = _at + new Vector3(dx, 0f, dz);
        ItemRef? added = _ed.Add(_ed.Palette.Find(ContainerType.Enemies, EditorPalette.EnemyKind((int)head))!, ground);
        if (added == null)
        {
            // The nearest stage has no free slot with that head: take any enemy and give it stage and head.
            foreach (Head other in Enum.GetValues<Head>())
                if ((added = _ed.Add(_ed.Palette.Find(ContainerType.Enemies, EditorPalette.EnemyKind((int)other))!, ground)) != null) break;
            if (added == null) throw new InvalidOperationException($"stage {_stage}: {_ed.Status}");
        }
        if (_ed.Item(_ed.Selection[0]).enemyStageCounter != _stage) Must(_ed.SetStage(_stage));
        if (EditorPalette.HeadOf(_ed.Selection[0].Child) != (int)head) Must(_ed.SetKind((EnemyType)(int)head));
        return this;
    }

    /// <summary>A boulder for cover, relative to the last stage point.</summary>
    public Route Boulder(float dx, float dz, float turn = 0f) => Piece("Boulder", dx, dz, 0f, turn);
    /// <summary>A breakable crate, relative to the last stage point.</summary>
    public Route Crate(float dx, float dz, float turn = 0f) => Piece("Crate", dx, dz, 0f, turn);
    /// <summary>A long low wall, relative to the last stage point (turned 90 degrees it stands across the way).</summary>
    public Route Wall(float dx, float dz, float turn = 0f) => Piece("Wall", dx, dz, 0f, turn);
    /// <summary>A pillar standing 4 m above the floor (sunk into it, as gate posts are).</summary>
    public Route Post(float dx, float dz) => Piece("Pillar", dx, dz, -3f, 0f);

    /// <summary>A pair of gate posts at the start pad's front edge.</summary>
    public Route Gate()
    {
        Vector3 start = SceneTuning.PlayerStart with { Y = 0f };
        foreach (float side in new[] { -1f, 1f })
            Add(ContainerType.Env_Cubes_2, "Pillar", start + new Vector3(side * 3.6f, -3f, SceneTuning.PadSize.Z / 2f + 1.2f));
        return this;
    }

    // ---- the end ------------------------------------------------------------------------------------

    /// <summary>Puts the finish pad under the last stop and marks its stage as the end; the editor must report no problem.</summary>
    public LevelEditor End()
    {
        Add(ContainerType.Env_StartEnd, "Finish arch", _at);
        _ed.Select(new ItemRef(ContainerType.Points, _stage));
        Must(_ed.SetEnd(true));
        _ed.Select(null);
        if (_ed.Problems.Count > 0)
            throw new InvalidOperationException($"{_ed.LevelName}: " + string.Join("; ", _ed.Problems));
        return _ed;
    }

    // ---- inside -------------------------------------------------------------------------------------

    private Route StopAt(Vector3 feet, Stage.ArriveType arrival, bool finish)
    {
        ItemRef? point = _ed.Add(_ed.Palette.Find(ContainerType.Points, "Stage point")!, feet);
        if (point == null) throw new InvalidOperationException(_ed.Status);
        _stage = point.Value.Child;
        Must(_ed.SetArrival(arrival));
        _at = feet;
        if (finish) _floorEnd = feet.Z + Pad;
        return this;
    }

    /// <summary>Floor tiles from where the lane's floor ends up to <paramref name="until"/>, on lane <paramref name="x"/> at height <paramref name="y"/>.</summary>
    private void LayFloor(float x, float y, float until)
    {
        string kind = $"Floor ({_ground.ToString().ToLowerInvariant()})";
        while (_floorEnd < until - 0.01f)
        {
            float left = until - _floorEnd;
            // A short remainder overlaps the tile before on the same lane rather than running far past the end.
            bool overlap = left < Tile && left >= 0.5f && _lastTile is Vector3 last && last.X == x && last.Y == y && last.Z + Tile / 2f == _floorEnd;
            float start = overlap ? until - Tile : _floorEnd;
            var centre = new Vector3(x, y, start + Tile / 2f);
            Add(ContainerType.Env_Cubes_1, kind, centre);
            _lastTile = centre;
            _floorEnd = start + Tile;
        }
    }

    private Vector3? _lastTile;

    private Route Piece(string kind, float dx, float dz, float dy, float turn)
    {
        Add(ContainerType.Env_Cubes_2, kind, _at + new Vector3(dx, dy, dz));
        if (turn != 0f) Must(_ed.Turn(turn));
        return this;
    }

    private void Add(ContainerType type, string kind, Vector3 at)
    {
        PaletteEntry entry = _ed.Palette.Find(type, kind) ?? throw new ArgumentException($"the palette has no {kind}");
        if (_ed.Add(entry, at) == null) throw new InvalidOperationException($"{_ed.LevelName}: {_ed.Status}");
    }

    private void Must(bool done)
    {
        if (!done) throw new InvalidOperationException($"{_ed.LevelName}: {_ed.Status}");
    }
}
