namespace Keyfall.SourceGraph;

public enum TokenKind
{
    Identifier,
    Punctuation,
}
