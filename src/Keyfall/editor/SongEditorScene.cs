using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Editor;

/// <summary>
/// The editor screen "SongEditor": the chart field with a bar of tools above and below it and the time ruler at
/// its side. It builds the editor's world when it opens (on the chart it is given, else the current chart) and
/// takes it down when it closes. Keys: Up/Down move the selected tile by a quarter tile length (with Shift they
/// stretch it) or scroll, Left/Right select the previous/next tile, Delete removes it, Space plays, PageUp/PageDown
/// page, Home/End jump, Ctrl+Z undoes, Ctrl+S saves, F5 starts a test run, Escape deselects or leaves.
/// </summary>
public sealed class SongEditorScene : View
{
    public const string ScreenName = "SongEditor";
    public const string NoChartToast = "There is no chart to edit";
    public const string UnsavedToast = "Unsaved changes: close again to leave without saving (Ctrl+S saves)";

    public const float TopBarHeight = 170f;
    public const float BottomBarHeight = 320f;
    public const float RulerWidth = 120f;

    /// <summary>A second close within this many seconds leaves without saving.</summary>
    public const double CloseConfirmSeconds = 3.0;

    private readonly List<GameObject> field = new();
    private Label titleText = null!;
    private Label infoText = null!;
    private Button playButton = null!;
    private Button undoButton = null!;
    private int previousPointerMask = -1;
    private double closeArmedUntil = double.NegativeInfinity;
    private long marksForHistory = -1;
    private (int TileCount, string, string, bool IsDirty) infoShown;

    /// <summary>The editor driven by this screen, while it is open.</summary>
    public LevelEditor? levelEditor;

    public TimeRuler slider = null!;
    public EditTextField speedField = null!;

    public Action<string> Toast { get; set; } = GameManager.Toast;

    protected override void OnCreate()
    {
        Transition = ViewTransition.Fade;
        KeyboardNavigation = false;
        var theme = Theme;

        var top = Add(new Image { Color = theme.Surface, RaycastTarget = true, Name = "topBar" }).Row(0, TopBarHeight);
        top.Add(new Image { Color = theme.Outline }).Row(TopBarHeight - 2, 2);
        top.Add(Tool("✕", Close, outlined: true)).At(24, 37, 96, 96);
        titleText = top.Add(new Label("", 44) { Bold = true, Wrap = false, AutoSize = true, MinFontSize = 28 }).At(144, 24, 540, 60);
        infoText = top.Add(new Label("", 28) { Color = theme.TextDim, Wrap = false, AutoSize = true, MinFontSize = 20 }).At(146, 96, 540, 44);
        undoButton = top.Add(Tool("", () => levelEditor?.Undo(), outlined: true, textKey: TextKeys.EditorButtonUndo)).At(700, 37, 170, 96);
        top.Add(Tool("", () => levelEditor?.Save(), color: theme.Secondary, textKey: TextKeys.EditorButtonSave)).At(886, 37, 170, 96);

        slider = Add(new TimeRuler { Name = "ruler" });
        slider.AnchorMin = new Vector2(1, 0);
        slider.AnchorMax = new Vector2(1, 1);
        slider.Pivot = new Vector2(1, 0);
        slider.Position = new Vector2(0, TopBarHeight);
        slider.Size = new Vector2(RulerWidth, -(TopBarHeight + BottomBarHeight));

        var bottom = Add(new Image { Color = theme.Surface, RaycastTarget = true, Name = "bottomBar" });
        bottom.AnchorMin = new Vector2(0, 1);
        bottom.AnchorMax = new Vector2(1, 1);
        bottom.Pivot = new Vector2(0, 1);
        bottom.Size = new Vector2(0, BottomBarHeight);
        bottom.Add(new Image { Color = theme.Outline }).Row(0, 2);
        bottom.Add(Tool("◀◀", () => levelEditor?.Backward(), outlined: true)).At(24, 26, 150, 110);
        playButton = bottom.Add(Tool("", () => levelEditor?.PlaySong(), textKey: TextKeys.EditorButtonPlay));
        playButton.At(190, 26, 260, 110);
        bottom.Add(Tool("▶▶", () => levelEditor?.Forward(), outlined: true)).At(466, 26, 150, 110);
        bottom.Add(new Label("", 32) { TextKey = TextKeys.EditorSpeed, Color = theme.TextDim, Wrap = false, AutoSize = true, MinFontSize = 20, VerticalAlign = VerticalAlign.Middle, Align = HorizontalAlign.Right }).At(630, 26, 150, 110);
        speedField = bottom.Add(new EditTextField("1") { Text = "1", MaxLength = 6, Padding = 22 });
        speedField.At(794, 36, 140, 90);
        bottom.Add(new Label("", 26) { TextKey = TextKeys.EditorHelp, Color = theme.TextDim, Wrap = true, AutoSize = true, MinFontSize = 18 }).At(24, 160, 700, 140);
        bottom.Add(Tool("", () => levelEditor?.Play(), color: theme.Accent, textKey: TextKeys.EditorButtonTestRun)).At(750, 168, 306, 120);
    }

    protected override void OnSet(object? data)
    {
        TearDownField();
        closeArmedUntil = double.NegativeInfinity;
        var chart = data as SongTileData ?? GameManager.Instance?.SongTileData;
        var canvas = Host.CanvasSize;
        var viewport = new RectF(0, TopBarHeight / canvas.Y, (canvas.X - RulerWidth) / canvas.X, (canvas.Y - TopBarHeight - BottomBarHeight) / canvas.Y);
        var editor = EditorField.Build(Host, viewport, field);
        editor.slider = slider;
        editor.speedField = speedField;
        editor.Toast = Toast;
        speedField.Text = "1";
        levelEditor = editor;
        previousPointerMask = Host.Pointer.LayerMask;
        Host.Pointer.LayerMask = EditorLayers.PointerMask;
        editor.Init(chart);
        if (chart == null) Toast(NoChartToast);
        if (chart == null) titleText.TextKey = TextKeys.EditorNoChart;
        else titleText.Text = EditorTitles.Of(chart);
        slider.TotalTime = editor.totalTime;
        marksForHistory = -1;
        RefreshStatus();
    }

    protected override void OnShow() => Manager.HideMenu();

    protected override void OnHide() => TearDownField();

    protected override void OnKeyBack()
    {
        if (levelEditor?.SelectedTile != null) levelEditor.DeselectVisible();
        else Close();
    }

    /// <summary>Leaves for the home screen. The chart keeps its edits in memory but nothing is written; with
    /// unsaved edits the first close only warns.</summary>
    public new void Close()
    {
        var now = Host.Clock.UnscaledTime;
        if (levelEditor is { History.IsDirty: true } && now > closeArmedUntil)
        {
            closeArmedUntil = now + CloseConfirmSeconds;
            Toast(UnsavedToast);
            return;
        }
        closeArmedUntil = double.NegativeInfinity;
        Manager.GoHome();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (!IsOpen || levelEditor is not { } editor) return;
        HandleKeys(editor, Host.Input, ctx);
        RefreshStatus();
    }

    private void HandleKeys(LevelEditor editor, InputState input, UiContext ctx)
    {
        if (!HasViewFocus || ctx.Events.Focused is TextField) return;
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.KeyDown) continue;
            // A press a widget already used (Enter on a focused button) is not the editor's.
            if (!e.Repeat && !input.GetKeyDown(e.Key)) continue;
            var step = editor.timePerTile * 0.25f;
            var ctrl = input.Control;
            switch (e.Key)
            {
                case Key.Z when ctrl: editor.Undo(); break;
                case Key.S when ctrl && !e.Repeat: editor.Save(); break;
                case Key.Up or Key.Down:
                    var sign = e.Key == Key.Up ? 1f : -1f;
                    if (editor.SelectedTile == null) editor.ScrollBy(sign * editor.TileHeight * 0.5f);
                    else if (input.Shift) editor.StretchSelected(sign * step);
                    else editor.MoveSelected(sign * step);
                    break;
                case Key.Left: editor.SelectNext(-1); break;
                case Key.Right: editor.SelectNext(1); break;
                case Key.Delete or Key.Backspace: editor.RemoveSelected(); break;
                case Key.Space when !e.Repeat: editor.PlaySong(); break;
                case Key.PageUp when !e.Repeat: editor.Forward(); break;
                case Key.PageDown when !e.Repeat: editor.Backward(); break;
                case Key.Home: editor.ScrollTo(0); break;
                case Key.End: editor.ScrollTo(editor.levelHeight); break;
                case Key.F5 when !e.Repeat: editor.Play(); break;
            }
        }
    }

    /// <summary>The title bar's figures, the play button's face and the ruler's marks, when they change.</summary>
    private void RefreshStatus()
    {
        var editor = levelEditor;
        if (editor == null) return;
        var face = editor.CanPlay ? TextKeys.EditorButtonStop : TextKeys.EditorButtonPlay;
        if (playButton.TextKey != face) playButton.TextKey = face;
        undoButton.Interactable = editor.History.Count > 0;
        if (editor.levelHeight > 0 && editor.camera != null)
        {
            slider.ViewShare = editor.camera.OrthographicSize * 2f / editor.levelHeight;
            slider.PlaybackShare = editor.PlaybackPositionY / editor.levelHeight;
        }
        var info = (editor.TileCount, TimeRuler.Clock(editor.PlaybackTime), TimeRuler.Clock(editor.totalTime), editor.History.IsDirty);
        if (info != infoShown)
        {
            infoShown = info;
            infoText.SetTextKey(info.IsDirty ? TextKeys.EditorInfoUnsaved : TextKeys.EditorInfo, info.TileCount, info.Item2, info.Item3);
        }
        var version = editor.History.Version;
        if (version == marksForHistory || editor.songTileData == null) return;
        marksForHistory = version;
        slider.SetMarks(editor.songTileData.tileTrack.notes.Where(n => n != null).Select(n => n.time));
    }

    private Button Tool(string text, Action action, bool outlined = false, Color? color = null, string textKey = "")
    {
        var theme = Theme;
        var button = new Button(text) { TextKey = textKey, Outlined = outlined, Color = color ?? (outlined ? theme.TextDim : theme.Accent), Shadow = false, CornerRadius = 24 };
        button.Label.FontSize = 36;
        // Keyboard focus stays with the editor, so Space and the arrows keep working after a click.
        button.Clicked += () =>
        {
            Context?.Events.SetFocus(null);
            action();
        };
        return button;
    }

    private void TearDownField()
    {
        if (levelEditor != null)
        {
            levelEditor.CanPlay = false;
            Host.Pointer.LayerMask = previousPointerMask;
        }
        foreach (var obj in field)
        {
            // Off at once, so a field built in the same frame has the only camera and colliders.
            obj.SetActive(false);
            GameObject.Destroy(obj);
        }
        field.Clear();
        levelEditor = null;
    }
}
