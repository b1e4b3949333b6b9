using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>The arrangement, the selection and the level's name at one moment: what an undo step brings back.</summary>
internal sealed record EditorSnapshot(SingleItem[] Items, ItemRef[] Selection, string LevelName);

/// <summary>
/// The editor's undo and redo steps, and which version of the level is the saved one. Each change is one
/// step: the state before it goes on the undo list (the oldest dropped past <see cref="LevelEditor.UndoDepth"/>)
/// and the redo steps are forgotten.
/// </summary>
internal sealed class EditHistory
{
    private readonly LinkedList<EditorSnapshot> _undo = new();
    private readonly Stack<EditorSnapshot> _redo = new();
    private int _savedVersion, _version;

    public int UndoSteps => _undo.Count;
    public int RedoSteps => _redo.Count;
    /// <summary>Changed since it was opened or last saved.</summary>
    public bool Dirty => _version != _savedVersion;

    /// <summary>A level was opened: no steps, and what is shown is what is saved.</summary>
    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
        _version = _savedVersion = 0;
    }

    /// <summary>A change is about to be made from <paramref name="before"/>.</summary>
    public void Push(EditorSnapshot before)
    {
        _undo.AddLast(before);
        while (_undo.Count > LevelEditor.UndoDepth) _undo.RemoveFirst();
        _redo.Clear();
    }

    /// <summary>The change pushed last is made.</summary>
    public void Committed()
    {
        _version++;
        // A version that was saved and then undone past can never be reached again by new edits.
        if (_savedVersion >= _version) _savedVersion = -1;
    }

    public void Saved() => _savedVersion = _version;

    /// <summary>What stands differs from the file (edits taken up from elsewhere): unsaved until the next save.</summary>
    public void Unsaved() => _savedVersion = -1;

    /// <summary>The state to go back to; <paramref name="now"/> becomes the redo step. Call only with undo steps left.</summary>
    public EditorSnapshot Undo(EditorSnapshot now)
    {
        _redo.Push(now);
        EditorSnapshot back = _undo.Last!.Value;
        _undo.RemoveLast();
        _version--;
        return back;
    }

    /// <summary>The state to go forward to; <paramref name="now"/> becomes an undo step. Call only with redo steps left.</summary>
    public EditorSnapshot Redo(EditorSnapshot now)
    {
        _undo.AddLast(now);
        _version++;
        return _redo.Pop();
    }
}
