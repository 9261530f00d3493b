using Keyfall.Core;
using Keyfall.Engine.Audio;

namespace Keyfall.Audio;

/// <summary>Plays short recorded effects by name ("coin", …) from the resource folder "Sounds", when the sound
/// setting is on. Clips are loaded on first use and kept; a missing one is looked for again on every call.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioSource? sfxAS;
    public string resourceFolder = "Sounds";
    private Dictionary<string, AudioClip>? dict;

    public Dictionary<string, AudioClip> Dict
    {
        get
        {
            Serialize();
            return dict!;
        }
    }

    public void Serialize() => dict ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);

    protected override void Awake()
    {
        sfxAS ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        sfxAS.Group = AudioGroup.Effects;
    }

    /// <summary>Plays the effect once at full volume; overlapping calls overlap.</summary>
    public void PlaySFX(string key)
    {
        if (UserSettings.Instance is { SoundOn: false }) return;
        if (Load(key) is { } clip) sfxAS!.PlayOneShot(clip, 1f);
    }

    /// <summary>The clip of <paramref name="key"/>, decoded now if it was not yet; null (logged) when it is missing.</summary>
    public AudioClip? Load(string key)
    {
        if (Dict.TryGetValue(key, out var clip)) return clip;
        var path = resourceFolder + "/" + key;
        var loaded = Host.Resources.LoadAudioClip(path);
        if (loaded == null)
        {
            Host.Logger.Error(path + " not exist");
            return null;
        }
        return Dict[key] = loaded;
    }
}
