using System.Runtime.CompilerServices;
using Keyfall.Audio;
using Keyfall.Engine.UI;

namespace Keyfall.UI;

/// <summary>
/// Puts a <see cref="ButtonSFX"/> on every button of the game's views as it joins the UI, wherever it is made
/// (rows of a list and panels built later included), so a tapped button plays the next note of the button
/// melody while the sound setting is on. The chart editor is left quiet: its buttons would sound over the
/// chart being listened to.
/// </summary>
public sealed class ButtonSounds
{
    /// <summary>Views whose buttons make no sound.</summary>
    public static readonly IReadOnlySet<string> QuietViews = new HashSet<string>(StringComparer.Ordinal) { ViewNames.SongEditor };

    private static readonly ConditionalWeakTable<UiContext, ButtonSounds> Installed = new();

    private readonly ConditionalWeakTable<Button, ButtonSFX> sounds = new();

    private ButtonSounds()
    {
    }

    /// <summary>Fits the buttons of <paramref name="screens"/> from now on (once per UI; a second call does nothing).</summary>
    public static ButtonSounds Install(ScreenManager screens)
    {
        var context = screens.Context;
        if (Installed.TryGetValue(context, out var done)) return done;
        var installed = new ButtonSounds();
        Installed.Add(context, installed);
        context.WidgetAttached += installed.OnAttached;
        return installed;
    }

    /// <summary>The button's sound, when it has one.</summary>
    public ButtonSFX? SoundOf(Button button) => sounds.TryGetValue(button, out var sfx) ? sfx : null;

    private void OnAttached(Widget widget)
    {
        if (widget is not Button button || sounds.TryGetValue(button, out _)) return;
        // Only the views' buttons: the overlays of the root (debug panel, advert cards) are not the game's menus.
        if (ViewOf(button) is not { } view || QuietViews.Contains(view.ViewName)) return;
        sounds.Add(button, ButtonSFX.On(button));
    }

    private static View? ViewOf(Widget widget)
    {
        for (var w = widget.Parent; w != null; w = w.Parent)
            if (w is View view) return view;
        return null;
    }
}
