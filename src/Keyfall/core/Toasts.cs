using Keyfall.Engine.Core;

namespace Keyfall.Core;

/// <summary>
/// Short messages to the player. They are raised in English and shown in the player's language (the localizer
/// hook, <see cref="IPlayerLanguage"/>); whoever shows them listens to <see cref="ToastShown"/> (the device
/// side), and toasts raised before anyone listened wait in a queue.
/// </summary>
public sealed class Toasts
{
    private readonly EngineHost host;
    private readonly Queue<string> pending = new();

    public Toasts(EngineHost host) => this.host = host;

    /// <summary>The toasts of the current host.</summary>
    public static Toasts? Instance => HostServices.Get<Toasts>();

    /// <summary>Raised for each toast, in the player's language.</summary>
    public event Action<string>? ToastShown;

    public void Show(string message) => Show(message, []);

    /// <summary>A toast whose English text has placeholders, filled after it is translated.</summary>
    public void Show(string message, params object?[] args)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (host.Services.IsRegistered<IPlayerLanguage>() && host.Services.Get<IPlayerLanguage>() is { } language)
        {
            message = language.FromEnglish(message);
            culture = language.Culture;
        }
        if (args.Length > 0)
        {
            try
            {
                message = string.Format(culture, message, args.Select(a => Numbers.ForText(a, culture)).ToArray());
            }
            catch (FormatException)
            {
                host.Logger.Warning($"toast \"{message}\" does not fit its {args.Length} value(s)");
            }
        }
        host.Logger.Info("toast: " + message);
        if (ToastShown != null) ToastShown(message);
        else pending.Enqueue(message);
    }

    /// <summary>A toast raised before anyone listened, oldest first.</summary>
    public bool TryTakePending(out string message) => pending.TryDequeue(out message!);
}
