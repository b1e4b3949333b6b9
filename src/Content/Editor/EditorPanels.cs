/*
 * Rewrites the editor's panels from the current state of LevelEditor on each Refresh, keeping
 * nothing between calls except references to the editor and the view. EditorMode calls Refresh
 * from its frame step when the view is marked dirty, and passes in what it holds itself: the
 * detail line, the armed palette entry and the text being typed. Refresh fills the status, tools
 * and palette, then hands over to the inspector and the checks. Buttons and data are matched by
 * array index throughout, so their orders must stay in step.
 */
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// Fills in the editor's panels from the arrangement: the status lines, the palette's counts, the
/// inspector of the selection (its kind, stage, arrival, end and place) and the checks panel.
/// The panels themselves are built by <see cref="EditorView"/>.
/// </summary>
internal sealed class EditorPanels
{
    private readonly LevelEditor _editor;
    private readonly EditorView _view;

    public EditorPanels(LevelEditor editor, EditorView view)
    {
        _editor = editor;
        _view = view;
    }

    /// <summary>
    /// Every panel as the arrangement stands; <paramref name="detail"/> is the line under the status,
    /// <paramref name="armed"/> the palette entry the next click adds.
    /// </summary>
    public void Refresh(string detail, bool topView, bool botChecking, PaletteEntry? armed, int editingField, string typed)
    {
        EditorView v = _view;
        EngineContext c = v.Root.Context;
        string file = _editor.FilePath != null ? Path.GetFileName(_editor.FilePath) : "(not saved: Ctrl+S writes into captures/)";
        EditorView.Line(c, v.Status, $"{_editor.LevelName} - {file}{(_editor.Dirty ? " *" : "")}  |  {_editor.Status}", v.Layout.StatusLine.Width);
        EditorView.Line(c, v.Detail, detail, v.Layout.DetailLine.Width);
        v.Tools[EditorLayout.TopView].Panel.Color = topView ? EditorView.Chosen : EditorView.ButtonColor;
        v.Tools[EditorLayout.Bot].Panel.Color = botChecking ? EditorView.Chosen : EditorView.ButtonColor;
        for (int i = 0; i < v.Tools.Length; i++) EditorView.Label(c, v.Tools[i], EditorLayout.ToolButtons[i]);

        // The view is built with one button per palette entry, so the same index serves both
        // arrays.
        for (int i = 0; i < v.Palette.Length; i++)
        {
            PaletteEntry e = _editor.Palette.Entries[i];
            (int used, int free) = _editor.Count(e);
            // Shows used over total: 3 placed and 5 free reads "3/8".
            EditorView.Label(c, v.Palette[i], $"{e.Kind}  {used}/{used + free}");
            // Armed takes precedence over used up, so an armed entry keeps its highlight even with
            // none free.
            v.Palette[i].Panel.Color = armed == e ? EditorView.Armed : free == 0 ? new Color(60, 60, 70, 240) : EditorView.ButtonColor;
        }

        RefreshInspector(c, editingField, typed);
        RefreshChecks(c);
    }

    private void RefreshChecks(EngineContext c)
    {
        EditorView v = _view;
        IReadOnlyList<LevelProblem> problems = _editor.Problems;
        EditorView.Line(c, v.ChecksTitle, problems.Count == 0 ? "CHECKS: no problems" : $"CHECKS: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} (click one to select it)", v.Layout.ChecksTitle.Width);
        // The first problem alone decides the title's colour, so the order of the list matters
        // here.
        v.ChecksTitle.Color = problems.Count == 0 ? new Color(150, 230, 120) : problems[0].Severity == CheckSeverity.Warn ? EditorView.Warning : EditorView.Refusal;
        for (int i = 0; i < v.Checks.Length; i++)
        {
            // The rows are fixed in number: spare ones are hidden, and problems beyond the last
            // row count only in the title.
            bool shown = i < problems.Count;
            v.Checks[i].Object.SetActive(shown);
            if (!shown) continue;
            LevelProblem p = problems[i];
            // A problem that belongs to no item gives null here and is shown without a name in
            // front.
            ItemRef? item = _editor.ItemOf(p);
            string line = $"{(p.Severity == CheckSeverity.Warn ? "warning" : "ERROR")}  {(item is ItemRef r ? ItemNames.Of(r.Type, r.Child) + ": " : "")}{p.Message}";
            EditorView.Line(c, v.Checks[i].Text, line, v.Layout.CheckLine(i).Width - 8);
            v.Checks[i].Text.Color = p.Severity == CheckSeverity.Warn ? EditorView.Warning : EditorView.Refusal;
        }
    }

    private void RefreshInspector(EngineContext c, int editingField, string typed)
    {
        EditorView v = _view;
        IReadOnlyList<ItemRef> sel = _editor.Selection;
        // All is true for an empty list, so the count test keeps the enemy buttons hidden when
        // nothing is selected.
        bool enemies = sel.Count > 0 && sel.All(r => r.Type == ContainerType.Enemies);
        bool point = sel.Count == 1 && sel[0].Type == ContainerType.Points;
        string title = sel.Count switch
        {
            0 => "nothing selected",
            1 => ItemNames.Of(sel[0].Type, sel[0].Child),
            _ => $"{sel.Count} items selected",
        };
        foreach (var k in v.Kinds) k.Object.SetActive(enemies);
        // Stages are offered for a single enemy only; otherwise the empty list hides all the stage
        // buttons.
        IReadOnlyList<int> offered = enemies && sel.Count == 1 ? _editor.StagesOffered(sel[0]) : Array.Empty<int>();
        for (int s = 0; s < v.Stages.Length; s++) v.Stages[s].Object.SetActive(offered.Contains(s));
        foreach (var a in v.Arrivals) a.Object.SetActive(point);
        v.End.Object.SetActive(point);
        foreach (var f in v.Fields) f.Object.SetActive(sel.Count == 1);
        if (sel.Count == 1)
        {
            SingleItem it = _editor.Item(sel[0]);
            // A stage point is stored StandHeight above its floor, so that is taken off: a point
            // at StandHeight + 2 shows height 2.
            float floor = sel[0].Type == ContainerType.Points ? it.position.Y - SceneTuning.StandHeight : it.position.Y;
            // Values, names, v.Fields and editingField share one order; index 3 is the turn, the
            // only one shown in degrees.
            float[] values = { it.position.X, floor, it.position.Z, it.rotation.Y };
            string[] names = { "x", "height", "z", "turn" };
            for (int f = 0; f < 4; f++)
            {
                bool editing = editingField == f;
                // The field being edited shows the raw typed text with a trailing underscore
                // instead of the item's value. The others use invariant format with up to two
                // decimals, such as "x 1.5" or "turn 90 deg".
                EditorView.Label(c, v.Fields[f], editing ? $"{names[f]} {typed}_" : FormattableString.Invariant($"{names[f]} {values[f]:0.##}{(f == 3 ? " deg" : "")}"));
                v.Fields[f].Panel.Color = editing ? EditorView.Armed : EditorView.ButtonColor;
            }
        }
        foreach (var a in v.Actions) a.Object.SetActive(sel.Count > 0);
        if (enemies)
        {
            // A head is highlighted only when every selected enemy has it, so a mixed selection
            // highlights none. The head follows from the slot number, not from the item's data.
            for (int k = 0; k < 3; k++)
                v.Kinds[k].Panel.Color = sel.All(r => EditorPalette.HeadOf(r.Child) == k) ? EditorView.Chosen : EditorView.ButtonColor;
            if (sel.Count == 1)
            {
                SingleItem e = _editor.Item(sel[0]);
                // Each offered stage number is used directly as a button index, so it must be
                // below v.Stages.Length.
                foreach (int s in offered) v.Stages[s].Panel.Color = e.enemyStageCounter == s ? EditorView.Chosen : EditorView.ButtonColor;
                title += $", stage {e.enemyStageCounter}";
            }
        }
        if (point)
        {
            SingleItem p = _editor.Item(sel[0]);
            v.Arrivals[0].Panel.Color = p.arriveType == Stage.ArriveType.Linear ? EditorView.Chosen : EditorView.ButtonColor;
            v.Arrivals[1].Panel.Color = p.arriveType == Stage.ArriveType.Balistic ? EditorView.Chosen : EditorView.ButtonColor;
            EditorView.Label(c, v.End, p.stage_IsEnd ? "ENDS THE LEVEL: YES" : "ENDS THE LEVEL: NO");
            v.End.Panel.Color = p.stage_IsEnd ? EditorView.Chosen : EditorView.ButtonColor;
            int[] slots = _editor.Shape.StageEnemySlots(sel[0].Child);
            // The list holds positions within this stage's slots, not enemy numbers: with slots 4,
            // 5, 6, entry 2 means enemy 6. The uint cast turns a negative entry into a huge
            // number, so one comparison catches both ends, and entry 3 is shown as "#3?".
            string list = p.stage_IntList == null || p.stage_IntList.Length == 0 ? "no enemies"
                : string.Join(", ", p.stage_IntList.Select(i => (uint)i < (uint)slots.Length ? $"{ItemNames.Heads[EditorPalette.HeadOf(slots[i])]} {slots[i]}" : $"#{i}?"));
            title += $": {list}";
        }
        // Written last because the enemy and stage point branches append to the title.
        EditorView.Line(c, v.InspectorTitle, title, v.Layout.InspectorRow(EditorLayout.RowTitle).Width - 16);
    }
}
