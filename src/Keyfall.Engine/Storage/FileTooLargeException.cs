namespace Keyfall.Engine.Storage;

/// <summary>A file read with a size limit holds more than the limit.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(long limit)
        : base($"file too large: more than {limit} bytes")
    {
        Limit = limit;
    }

    public long Limit { get; }
}
