/*
 * Turns button clicks, keys and pointer movement into commands on the level editor or movements of
 * the camera. Keys and Pointer each read one ToolInput, while the button methods take an index or
 * value from the clicked control. They share a little state: a value being typed, an armed palette
 * entry, and a drag or selection box in progress. A typed value takes the keyboard first, and an
 * armed entry takes the next press before picking does. A drag runs from BeginMove through
 * repeated MoveBy calls to EndMove.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>The editor's keys, buttons and pointer: each calls a command of <see cref="LevelEditor"/> or moves the view.</summary>
public sealed partial class EditorMode
{
    private const float RaiseStep = 0.5f, FineRaiseStep = 0.1f;
    private const float TurnStep = 15f, FineTurnStep = 1f;

    private Vector2 _lastPointer;
    /// <summary>
    /// Field being typed into: 0 to 2 are x, height and z, 3 is the turn, and -1 means none, which
    /// lets the ordinary keys through.
    /// </summary>
    private int _editingField = -1;
    private string _typed = "";
    /// <summary>
    /// Palette entry the next press in the scene adds; null when a press picks instead.
    /// </summary>
    private PaletteEntry? _armed;
    private bool _dragging, _banding;
    /// <summary>
    /// Height of the horizontal plane the drag moves on, fixed when the item is grabbed.
    /// </summary>
    private float _dragPlane;
    private Vector3 _dragStart;
    private Vector2 _bandStart;
    /// <summary>
    /// Item under the pointer when the box began, kept so that a release without a real box can
    /// still select it.
    /// </summary>
    private ItemRef? _bandClick;

    // ---- buttons -----------------------------------------------------------------------------------------

    internal void ToolButton(int i)
    {
        switch (i)
        {
            case EditorLayout.Play: PlayTest(); break;
            case EditorLayout.Save: Save(); break;
            case EditorLayout.UndoButton: _editor.Undo(); break;
            case EditorLayout.RedoButton: _editor.Redo(); break;
            case EditorLayout.TopView: ToggleTopView(); break;
            case EditorLayout.Bot: StartBotCheck(); break;
            case EditorLayout.Frame: FrameItems(); break;
        }
        _viewDirty = true;
    }

    /// <summary>
    /// Arms the entry, or disarms it when it is already the armed one. With nothing free, used
    /// equals the total, so the message can show it on both sides of "of".
    /// </summary>
    internal void PaletteButton(int i)
    {
        PaletteEntry entry = _editor.Palette.Entries[i];
        _armed = _armed == entry ? null : entry;
        (int used, int free) = _editor.Count(entry);
        _detail = _armed == null ? "" : free == 0
            ? $"no free {entry.Kind} left in {entry.Container} ({used} of {used} used)"
            : $"click on the ground to add a {entry.Kind} ({free} free)";
        _viewDirty = true;
    }

    internal void KindButton(int head) => _editor.SetKind((EnemyType)head);
    internal void StageButton(int stage) => _editor.SetStage(stage);
    internal void ArrivalButton(bool jump) => _editor.SetArrival(jump ? Stage.ArriveType.Balistic : Stage.ArriveType.Linear);

    internal void EndButton()
    {
        // Only a lone selected stage point can have its end flag flipped; any other selection
        // leaves point null and the click does nothing.
        ItemRef? point = _editor.Selection.Count == 1 && _editor.Selection[0].Type == ContainerType.Points ? _editor.Selection[0] : null;
        if (point != null) _editor.SetEnd(!_editor.Item(point.Value).stage_IsEnd);
    }

    /// <summary>A typed value's field (x, height, z, turn) is clicked: typing goes into it until Enter (or Esc) ends it.</summary>
    internal void FieldButton(int field)
    {
        if (_editor.Selection.Count != 1) return;
        _editingField = field;
        _typed = "";
        _detail = "type a number, Enter sets it, Esc leaves it as it was";
        _viewDirty = true;
    }

    /// <summary>The keys while a value is typed: digits, minus, point, Backspace; Enter sets it, Esc drops it. Other keys wait.</summary>
    private void TypeValue(Input.ToolInput input)
    {
        // Relies on D0 to D9 being consecutive key values, so the distance from D0 is the digit:
        // D7 gives '7'.
        for (Key k = Key.D0; k <= Key.D9; k++)
            if (input.KeyDown(k)) _typed += (char)('0' + (k - Key.D0));
        if (input.KeyDown(Key.Minus)) _typed += "-";
        if (input.KeyDown(Key.Period)) _typed += ".";
        if (input.KeyDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        _viewDirty = true;
        if (input.KeyDown(Key.Escape)) { _editingField = -1; _detail = ""; return; }
        if (!input.KeyDown(Key.Enter)) return;
        int field = _editingField;
        // Typing ends before the text is parsed, so a malformed entry such as "1-2", or an empty
        // one, also closes the field and leaves the item unchanged.
        _editingField = -1;
        if (!float.TryParse(_typed, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float value))
        {
            _detail = $"'{_typed}' is not a number; nothing changed";
            return;
        }
        _detail = "";
        if (field == 3) _editor.SetTurn(value);
        else _editor.SetPlace(field, value);
    }

    internal void DuplicateButton() => _editor.Duplicate();
    internal void DeleteButton() => _editor.Delete();

    internal void CheckButton(int line)
    {
        IReadOnlyList<LevelProblem> problems = _editor.Problems;
        // There can be fewer problems than lines on the panel, so a click on a blank line is
        // ignored.
        if (line >= problems.Count) return;
        ItemRef? item = _editor.ItemOf(problems[line]);
        if (item != null)
        {
            _editor.Select(item);
            FrameItems();
        }
    }

    private void Keys(Input.ToolInput input)
    {
        // A field stays open only while exactly one item is selected; otherwise typing is dropped
        // below and the keys act as commands again.
        if (_editingField >= 0 && _editor.Selection.Count == 1) { TypeValue(input); return; }
        _editingField = -1;
        bool ctrl = input.Key(Key.Control);
        if (input.KeyDown(Key.F5)) { PlayTest(); return; }
        if (input.KeyDown(Key.Escape))
        {
            // Esc undoes one layer per press: first the armed entry, then the selection, and only
            // with neither does it leave the editor.
            if (_armed != null) { _armed = null; _detail = ""; _viewDirty = true; }
            else if (_editor.Selection.Count > 0) _editor.Select(null);
            else Leave();
            return;
        }
        if (ctrl && input.KeyDown(Key.S)) Save();
        if (ctrl && input.KeyDown(Key.R)) TakeRecovery();
        if (ctrl && input.KeyDown(Key.Z)) _editor.Undo();
        if (ctrl && input.KeyDown(Key.Y)) _editor.Redo();
        if (ctrl && input.KeyDown(Key.D)) _editor.Duplicate();
        if (input.KeyDown(Key.Delete)) _editor.Delete();
        if (input.KeyDown(Key.PageUp)) _editor.Raise(ctrl ? FineRaiseStep : RaiseStep);
        if (input.KeyDown(Key.PageDown)) _editor.Raise(-(ctrl ? FineRaiseStep : RaiseStep));
        if (input.KeyDown(Key.Q)) _editor.Turn(-(ctrl ? FineTurnStep : TurnStep));
        if (input.KeyDown(Key.E)) _editor.Turn(ctrl ? FineTurnStep : TurnStep);
        if (!ctrl && input.KeyDown(Key.F)) FrameItems();
        if (!ctrl && input.KeyDown(Key.T)) ToggleTopView();
        if (!ctrl && input.KeyDown(Key.B)) StartBotCheck();
    }

    /// <summary>
    /// Moves the view first, then handles a press, then the drag or box, and last the release, so a
    /// press and release arriving in the same input still start and finish properly.
    /// </summary>
    private void Pointer(Input.ToolInput input)
    {
        Vector2 pointer = input.PointerPosition;
        Vector2 moved = pointer - _lastPointer;
        _lastPointer = pointer;
        if (input.Button(PointerButton.Secondary)) _camera.Orbit(moved);
        if (input.Button(PointerButton.Middle)) _camera.Pan(moved, Context.Screen.Height);
        if (input.Wheel != 0)
        {
            // Over the palette the wheel scrolls it (when it is longer than its column); elsewhere it zooms.
            float scale = EditorLayout.ScaleFor(Context.Screen.Width, Context.Screen.Height);
            // Three entries per wheel event, whatever its size, stopping at the first entry. The
            // pointer is in window pixels and the layout in canvas units, hence the division.
            if (_view.Layout.Palette.Contains(pointer / scale)) _paletteScroll = Math.Max(0, _paletteScroll - Math.Sign(input.Wheel) * 3);
            else _camera.Zoom(input.Wheel);
        }

        Camera? camera = _scene.MainCamera;
        if (camera == null) return;
        bool shift = input.Key(Key.Shift), ctrl = input.Key(Key.Control);
        ShowGhost(camera.ScreenPointToRay(pointer), snap: !ctrl);
        if (input.PointerDown)
        {
            Ray ray = camera.ScreenPointToRay(pointer);
            if (_armed != null)
            {
                if (Ground(ray) is Vector3 at) _editor.Add(_armed, EditorPicking.Snapped(at, !ctrl));
                // One press uses up the armed entry, even when the ray met no ground and nothing
                // was added.
                _armed = null;
                _detail = "";
                _viewDirty = true;
            }
            else if (Pick(ray) is ItemRef hit && !(_camera.TopView && EditorPicking.IsGroundPiece(hit) && !_editor.Selection.Contains(hit)))
            {
                if (shift) _editor.Select(hit, add: true);
                else
                {
                    // Pressing an item that is already selected keeps the whole selection, so a
                    // group can be dragged by any of its members.
                    if (!_editor.Selection.Contains(hit)) _editor.Select(hit);
                    // The drag plane passes through the point grabbed, so that point stays under the pointer.
                    SingleItem item = _editor.Item(hit);
                    float? along = ItemExtents.Hit(ray, _editor.Extents.WorldBounds(hit, item.position, item.rotation));
                    _dragPlane = along is float t ? ray.GetPoint(t).Y : item.position.Y;
                    if (EditorPicking.OnPlane(ray, _dragPlane) is Vector3 start)
                    {
                        _dragStart = start;
                        _dragging = true;
                        _editor.BeginMove();
                    }
                }
            }
            else if (_camera.TopView)
            {
                // Floors fill the top view: a box starts on them too; a click without a box selects the floor.
                _banding = true;
                _bandStart = pointer;
                _bandClick = Pick(ray);
            }
            else if (!shift) _editor.Select(null);
        }
        // The release's own place counts too: the last move may come with it.
        if (_dragging && (input.Pointer || input.PointerUp) && EditorPicking.OnPlane(camera.ScreenPointToRay(pointer), _dragPlane) is Vector3 now)
        {
            // The offset is measured from where the drag began, not from the last frame: grabbed
            // at x = 2, a pointer at 5 and then 6 passes 3 and then 4. Height is left out, as
            // Raise changes that.
            Vector3 delta = now - _dragStart;
            _editor.MoveBy(new Vector3(delta.X, 0, delta.Z), snap: !ctrl);
            _viewDirty = true;
        }
        if (_banding) ShowBand(pointer);
        // Also finishes when the button is no longer held but no release was reported, so a drag
        // or box cannot stay open.
        if (input.PointerUp || (!input.Pointer && (_dragging || _banding)))
        {
            if (_dragging) EndDrag();
            if (_banding) EndBand(camera, pointer, shift);
        }
    }

    /// <summary>The chosen piece's ghost under the pointer, where a click puts it (snapped as the click snaps, at the height it takes).</summary>
    private void ShowGhost(in Ray ray, bool snap)
    {
        // Shows nothing unless an entry is armed, the ray meets the ground and NextFree finds an
        // item to use.
        if (_armed == null || Ground(ray) is not Vector3 at || _editor.NextFree(_armed, EditorPicking.Snapped(at, snap)) is not ItemRef child)
        {
            _gizmos.Ghost(null);
            return;
        }
        Vector3 place = LevelEditor.PlaceOn(child.Type, EditorPicking.Snapped(at, snap));
        _gizmos.Ghost(_editor.Extents.WorldBounds(child, place, child.Type == ContainerType.Enemies ? new Vector3(0, 180, 0) : Vector3.Zero));
    }

    private void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        _editor.EndMove();
    }

    private void ShowBand(Vector2 pointer)
    {
        float scale = Math.Max(_view.Canvas.ScaleFactor, 1e-3f);
        Vector2 min = Vector2.Min(_bandStart, pointer), max = Vector2.Max(_bandStart, pointer);
        // Pointer y grows downwards but the anchored position grows upwards, so the lower edge is
        // flipped: in a window 760 high at scale 1, a max.Y of 300 becomes 460.
        _view.Band.AnchoredPosition = new Vector2(min.X, Context.Screen.Height - max.Y) / scale;
        _view.Band.SizeDelta = (max - min) / scale;
        _view.Band.SceneObject.SetActive(true);
    }

    private void EndBand(Camera camera, Vector2 pointer, bool add)
    {
        _banding = false;
        _view.Band.SceneObject.SetActive(false);
        Vector2 min = Vector2.Min(_bandStart, pointer), max = Vector2.Max(_bandStart, pointer);
        // A diagonal under 4 pixels counts as a click: 3 by 2 is about 3.6 and selects the item
        // first pressed, while 3 by 3 is about 4.2 and is a box.
        if ((max - min).Length() < 4)
        {
            if (_bandClick != null) _editor.Select(_bandClick, add);
            else if (!add) _editor.Select(null);
            return;
        }
        var inside = new List<ItemRef>();
        foreach (ItemRef r in _editor.Items)
        {
            // An item is inside when its position projects into the box, whatever its extent; the
            // Z test drops those behind the camera.
            Vector3 s = camera.WorldToScreenPoint(_editor.Item(r).position);
            if (s.Z > 0 && s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y) inside.Add(r);
        }
        _editor.SelectAll(inside, add);
    }
}
