using Keyfall.Core;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// The loading bar. Three linear tweens on game time pace it — to 0.3 in 2 s, to 0.98 in 1 s, to 1 in 1.5 s — and
/// it never shows more than the loading work actually done, so on a slow machine it waits for the work. When the
/// last tween ends it tells the scene's "GameInit" to go on. The label reads "LOADING..." and the whole per cent,
/// in the player's language.
/// </summary>
public sealed class LoadingProgress : Component
{
    public const string ObjectName = "LoadingProgress";

    /// <summary>The bar (the progress widget's first child) and the label (its second).</summary>
    public FillBar? fill;
    public Label? num;

    /// <summary>The share of the loading work done, 0 to 1; the bar does not run ahead of it.</summary>
    public Func<float> WorkDone { get; set; } = () => 1f;

    private LoadingView? view;
    private Tween? pacing;
    private float paced;
    private int shownPercent = -1;

    public LoadingView? View => view;

    public bool Completed { get; private set; }

    /// <summary>The label for a fill: "LOADING..." then the whole per cent ("LOADING...30%").</summary>
    public static string LabelFor(float fillAmount) => PlayerText.Format(TextKeys.LoadingProgress, Numbers.Percent(fillAmount));

    protected override void Awake()
    {
        var screens = ScreenManager.Instance;
        if (screens == null) return;
        view = screens.Root.Insert(0, new LoadingView());
        fill = view.Progress.GetChild(0) as FillBar;
        num = view.Progress.GetChild(1) as Label;
    }

    protected override void Start()
    {
        if (num != null) num.Text = Numbers.Percent(0);
        if (fill != null) fill.FillAmount = 0;
        var tweens = Host.Tweens;
        var sequence = tweens.Sequence();
        sequence.Append(tweens.Value(0f, 0.3f, 2f, v => paced = v, this).SetEase(Ease.Linear));
        sequence.Append(tweens.Value(0.3f, 0.98f, 1f, v => paced = v, this).SetEase(Ease.Linear));
        sequence.Append(tweens.Value(0.98f, 1f, 1.5f, v => paced = v, this).SetEase(Ease.Linear));
        sequence.OnComplete(OnFilled);
        pacing = sequence;
    }

    /// <summary>On game time only: the bar and its label stand still while game time does.</summary>
    protected override void Update()
    {
        if (Host.Clock.DeltaTime <= 0 || fill == null) return;
        fill.FillAmount = MathF.Min(paced, Math.Clamp(WorkDone(), 0f, 1f));
        var percent = (int)MathF.Round(fill.FillAmount * 100, MidpointRounding.AwayFromZero);
        if (percent == shownPercent || num == null) return;
        shownPercent = percent;
        num.Text = LabelFor(fill.FillAmount);
    }

    protected override void OnDestroy()
    {
        pacing?.Kill();
        view?.RemoveFromParent();
    }

    private void OnFilled()
    {
        Completed = true;
        CommonTools.FindSceneRoot(GameInit.ObjectName)?.GetComponent<GameInit>()?.LoadNext();
    }
}
