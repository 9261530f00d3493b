using System.Text.RegularExpressions;

namespace Keyfall.Engine.Input.Midi;

/// <summary>Names raw MIDI nodes after their sound card ("Keystation (/dev/snd/midiC1D0)"), where the kernel says.</summary>
internal static partial class RawNodeNames
{
    [GeneratedRegex(@"midiC(\d+)D\d+$")]
    private static partial Regex CardOf();

    public static string Describe(string node)
    {
        var m = CardOf().Match(node);
        if (!m.Success) return node;
        var card = m.Groups[1].Value;
        foreach (var idFile in new[] { $"/sys/class/sound/card{card}/id", $"/proc/asound/card{card}/id" })
        {
            try
            {
                if (!File.Exists(idFile)) continue;
                var id = File.ReadAllText(idFile).Trim();
                if (id.Length > 0) return $"{id} ({node})";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No card name to be had; the node's path names it well enough.
            }
        }
        return node;
    }
}
