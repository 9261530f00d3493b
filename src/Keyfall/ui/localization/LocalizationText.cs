using Keyfall.Engine.UI;

namespace Keyfall.UI.L10n;

/// <summary>
/// A label that shows the text of its key (<see cref="Id"/>) in the current language and relabels itself whenever
/// the language changes: the game's name for a keyed <see cref="Label"/>. It listens while it is part of a UI and
/// stops when it leaves, so a label built or detached meanwhile catches up when it joins again. An empty key
/// leaves the label's own text untouched, and so does an empty translation. <see cref="SetArgs"/> fills
/// placeholders such as "Level {0} required".
/// </summary>
public class LocalizationText : Label
{
    public LocalizationText(string id = "", string layoutText = "", float fontSize = 38)
        : base(layoutText, fontSize)
    {
        if (!string.IsNullOrEmpty(id)) SetTextKey(id);
    }

    /// <summary>The text key; setting it relabels at once when the label is in a UI.</summary>
    public string Id
    {
        get => TextKey;
        set
        {
            value ??= "";
            if (value != TextKey) SetTextKey(value, [.. TextKeyArgs]);
        }
    }

    /// <summary>The text last looked up for <see cref="Id"/>.</summary>
    public string Value { get; private set; } = "";

    /// <summary>Values for the text's placeholders ({0}, {1}…); none clears them.</summary>
    public void SetArgs(params object?[] values) => SetTextKey(TextKey, values);

    public void UpdateLocalization() => Relabel();

    protected override void OnLookedUp(string looked) => Value = looked;
}
