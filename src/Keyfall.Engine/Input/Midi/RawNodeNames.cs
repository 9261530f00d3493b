using System.Text.RegularExpressions;

namespace Keyfall.Engine.Input.Midi;

/// <summary>Names raw MIDI nodes after their sound card ("Keystation"), where the kernel says.</summary>
internal static partial class RawNodeNames
{
    [GeneratedRegex(@"midiC(\d+)D\d+$")]
    private static partial Regex CardOf();

    /// <summary>"Keystation (/dev/snd/midiC1D0)", or the path alone.</summary>
    public static string Describe(string node) => CardName(node) is { } card ? $"{card} ({node})" : node;

    /// <summary>The id of the node's sound card, or null (also for nodes outside /dev/snd, which name no card).</summary>
    public static string? CardName(string node)
    {
        var m = CardOf().Match(node);
        if (!m.Success || Path.GetDirectoryName(node) != MidiDevices.DefaultNodeFolder) return null;
        var card = m.Groups[1].Value;
        foreach (var idFile in new[] { $"/sys/class/sound/card{card}/id", $"/proc/asound/card{card}/id" })
        {
            try
            {
                if (!File.Exists(idFile)) continue;
                var id = File.ReadAllText(idFile).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No card name to be had; the node's path names it well enough.
            }
        }
        return null;
    }
}
