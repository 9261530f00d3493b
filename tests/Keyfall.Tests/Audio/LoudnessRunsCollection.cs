namespace Keyfall.Tests.Audio;

/// <summary>Test classes that start several game processes at once take turns, so they do not pile up.</summary>
[CollectionDefinition(Name)]
public sealed class LoudnessRunsCollection
{
    public const string Name = "Loudness runs";
}
