using Keyfall.Core;
using Keyfall.Engine.UI;

namespace Keyfall.UI.L10n;

/// <summary>
/// A label that shows the text of its key (<see cref="Id"/>) in the current language and relabels itself whenever
/// the language changes. It listens while it is part of a UI and stops when it leaves, so a label built or
/// detached meanwhile catches up when it joins again. An empty key leaves the label's own text untouched, and so
/// does an empty translation. <see cref="SetArgs"/> fills placeholders such as "Level {0} required".
/// </summary>
public class LocalizationText : Label
{
    private readonly Action relabel;
    private Localization? source;
    private string id;
    private object?[]? args;

    public LocalizationText(string id = "", string layoutText = "", float fontSize = 38)
        : base(layoutText, fontSize)
    {
        this.id = id ?? "";
        relabel = UpdateLocalization;
    }

    /// <summary>The text key; setting it relabels at once when the label is in a UI.</summary>
    public string Id
    {
        get => id;
        set
        {
            value ??= "";
            if (value == id) return;
            id = value;
            UpdateLocalization();
        }
    }

    /// <summary>The text last looked up for <see cref="Id"/>.</summary>
    public string Value { get; private set; } = "";

    /// <summary>Values for the text's placeholders ({0}, {1}…); none clears them.</summary>
    public void SetArgs(params object?[] values)
    {
        args = values.Length == 0 ? null : values;
        UpdateLocalization();
    }

    public void UpdateLocalization()
    {
        if (id.Length == 0 || source == null) return;
        Value = args == null ? source.Get(id) : source.Format(id, args);
        if (Value.Length > 0) Text = Value;
    }

    protected override void OnAttached(UiContext? context)
    {
        base.OnAttached(context);
        source?.SetOnChangeLanguage(relabel, false);
        source = context?.Host.Services.Get<Localization>(HostServices.CompositionRoot);
        if (source == null) return;
        source.SetOnChangeLanguage(relabel, true);
        UpdateLocalization();
    }
}
