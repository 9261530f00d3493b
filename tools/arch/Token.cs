namespace Keyfall.SourceGraph;

/// <summary>One token of C# code: an identifier or a punctuation mark, with the line it starts on (1-based).</summary>
public readonly record struct Token(TokenKind Kind, string Text, int Line)
{
    public bool Is(string text) => Text == text;

    public bool IsIdentifier => Kind == TokenKind.Identifier;
}
