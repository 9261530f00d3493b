/*
 * Turns C# text into a flat token list in one forward pass, without parsing it. Tokenize creates a
 * Reader, whose cursor, line counter and line-start flag all its methods share. ReadCode is the
 * main loop: it skips what is not code, adds tokens, and hands string literals to ReadQuotedString
 * or ReadRawString. Those two call ReadCode again for each interpolation hole, passing the same
 * list, so nested strings and holes are handled by recursion and tokens stay in source order.
 */
namespace Keyfall.SourceGraph;

/// <summary>
/// Splits C# source into identifiers and punctuation. Comments, literals and preprocessor lines are dropped;
/// the code inside interpolated strings is kept, since it names types like any other code.
/// </summary>
public static class CSharpLexer
{
    /// <summary>
    /// Pairs emitted as one token. Other operators come out a character at a time: "==" gives two
    /// "=" tokens, and "??=" gives "??" then "=".
    /// </summary>
    private static readonly string[] TwoCharPunctuation = ["::", "?.", "->", "=>", "??"];

    /// <summary>
    /// With stopAtUnmatchedBrace false, a stray "}" becomes a token and reading goes on to the end
    /// of the text.
    /// </summary>
    public static List<Token> Tokenize(string source)
    {
        var lexer = new Reader(source);
        var tokens = new List<Token>();
        lexer.ReadCode(tokens, stopAtUnmatchedBrace: false);
        return tokens;
    }

    private sealed class Reader(string text)
    {
        private int pos;
        private int line = 1;
        /// <summary>
        /// Set at each newline Advance crosses and cleared by ReadCode at code, so an indented "#"
        /// still starts a directive.
        /// </summary>
        private bool lineStart = true;

        /// <summary>
        /// Gives '\0' past the end, so lookahead needs no bounds check of its own.
        /// </summary>
        private char At(int offset) => pos + offset < text.Length ? text[pos + offset] : '\0';

        /// <summary>
        /// The one place that moves pos, which keeps line right inside comments and multi-line
        /// strings too. It stops at the end of the text, so asking for too many characters is
        /// harmless.
        /// </summary>
        private void Advance(int count = 1)
        {
            for (var i = 0; i < count && pos < text.Length; i++)
            {
                if (text[pos] == '\n')
                {
                    line++;
                    lineStart = true;
                }
                pos++;
            }
        }

        /// <summary>Reads code until the end, or (inside an interpolation) until the brace that closes it.
        /// Returns true when it stopped at such a brace, which is then consumed.</summary>
        public bool ReadCode(List<Token> tokens, bool stopAtUnmatchedBrace, bool stopAtFormatColon = false)
        {
            // Brackets opened since this call began. In the hole "{new A { X = 1 }}" the first "}"
            // meets depth 1 and is code; the second meets depth 0 and closes the hole.
            var depth = 0;
            var parens = 0;
            while (pos < text.Length)
            {
                var c = At(0);
                if (c == '\n' || char.IsWhiteSpace(c))
                {
                    Advance();
                    continue;
                }
                if (c == '#' && lineStart)
                {
                    // Just the directive line goes; code in both the #if and the #else branch is
                    // tokenized.
                    SkipToEndOfLine();
                    continue;
                }
                lineStart = false;
                if (c == '/' && At(1) == '/')
                {
                    SkipToEndOfLine();
                    continue;
                }
                if (c == '/' && At(1) == '*')
                {
                    Advance(2);
                    while (pos < text.Length && !(At(0) == '*' && At(1) == '/')) Advance();
                    Advance(2);
                    continue;
                }
                // Comes before the "@" test below, so that @"..." is taken as a string and not as
                // a name.
                if (TryReadStringStart()) continue;
                if (c == '\'')
                {
                    SkipCharLiteral();
                    continue;
                }
                // Skipped whole, or the letters in 0xFF or 10L would turn up as identifiers.
                if (char.IsDigit(c))
                {
                    SkipNumber();
                    continue;
                }
                if (c == '@' && (char.IsLetter(At(1)) || At(1) == '_'))
                {
                    Advance();
                    c = At(0);
                }
                if (char.IsLetter(c) || c == '_')
                {
                    var start = pos;
                    var startLine = line;
                    while (pos < text.Length && (char.IsLetterOrDigit(At(0)) || At(0) == '_')) Advance();
                    tokens.Add(new Token(TokenKind.Identifier, text[start..pos], startLine));
                    continue;
                }
                if (stopAtUnmatchedBrace)
                {
                    if (c == '}' && depth == 0)
                    {
                        Advance();
                        return true;
                    }
                    // "{x:N0}" stops here after x. The colon in "{(a ? b : c)}" is inside
                    // parentheses, and "::" is excluded, so both stay code.
                    if (stopAtFormatColon && c == ':' && depth == 0 && parens == 0 && At(1) != ':')
                    {
                        // The format part of an interpolation hole ("{x:N0}") is text, up to the closing brace.
                        while (pos < text.Length && At(0) != '}') Advance();
                        Advance();
                        return true;
                    }
                }
                if (c == '{') depth++;
                else if (c == '}') depth--;
                else if (c is '(' or '[') parens++;
                else if (c is ')' or ']') parens--;
                var two = pos + 1 < text.Length ? text.Substring(pos, 2) : "";
                if (Array.IndexOf(TwoCharPunctuation, two) >= 0)
                {
                    tokens.Add(new Token(TokenKind.Punctuation, two, line));
                    Advance(2);
                    continue;
                }
                tokens.Add(new Token(TokenKind.Punctuation, c.ToString(), line));
                Advance();
            }
            return false;

            bool TryReadStringStart()
            {
                var dollars = 0;
                var verbatim = false;
                var k = 0;
                while (true)
                {
                    var ch = At(k);
                    if (ch == '$') dollars++;
                    else if (ch == '@') verbatim = true;
                    else break;
                    k++;
                }
                if (At(k) != '"') return false;
                if (k > 0 && dollars == 0 && !verbatim) return false;
                Advance(k);
                var quotes = 0;
                while (At(quotes) == '"') quotes++;
                if (quotes >= 3)
                {
                    Advance(quotes);
                    ReadRawString(tokens, quotes, dollars);
                }
                else
                {
                    // An empty "" also comes this way: the second quote ends it at once in
                    // ReadQuotedString.
                    Advance();
                    ReadQuotedString(tokens, dollars > 0, verbatim);
                }
                return true;
            }
        }

        /// <summary>
        /// Starts just after the opening quote. In a verbatim string a backslash is plain text and
        /// a doubled quote stands for one quote.
        /// </summary>
        private void ReadQuotedString(List<Token> tokens, bool interpolated, bool verbatim)
        {
            while (pos < text.Length)
            {
                var c = At(0);
                if (!verbatim && c == '\\')
                {
                    // Takes the escaped character along, so \" does not end the string.
                    Advance(2);
                    continue;
                }
                if (c == '"')
                {
                    if (verbatim && At(1) == '"')
                    {
                        Advance(2);
                        continue;
                    }
                    Advance();
                    return;
                }
                if (interpolated && c == '{')
                {
                    if (At(1) == '{')
                    {
                        Advance(2);
                        continue;
                    }
                    Advance();
                    ReadCode(tokens, stopAtUnmatchedBrace: true, stopAtFormatColon: true);
                    continue;
                }
                if (!verbatim && c == '\n') return; // an unterminated literal ends with its line
                Advance();
            }
        }

        private void ReadRawString(List<Token> tokens, int quotes, int dollars)
        {
            while (pos < text.Length)
            {
                if (At(0) == '"')
                {
                    var run = 0;
                    while (At(run) == '"') run++;
                    Advance(run);
                    // A shorter run of quotes is content: two quotes inside a """ string do not
                    // close it.
                    if (run >= quotes) return;
                    continue;
                }
                if (dollars > 0 && At(0) == '{')
                {
                    var run = 0;
                    while (At(run) == '{') run++;
                    Advance(run);
                    // Fewer braces than dollars are text: in a $$ string "{x}" is skipped, while
                    // "{{x}}" is a hole.
                    if (run < dollars) continue;
                    ReadCode(tokens, stopAtUnmatchedBrace: true, stopAtFormatColon: true);
                    // A hole of a $$ string closes with as many braces as it opened with.
                    for (var i = 1; i < dollars && At(0) == '}'; i++) Advance();
                    continue;
                }
                Advance();
            }
        }

        private void SkipCharLiteral()
        {
            Advance();
            while (pos < text.Length && At(0) != '\'' && At(0) != '\n')
            {
                // Steps over the backslash first, so '\'' ends at its third quote.
                if (At(0) == '\\') Advance();
                Advance();
            }
            Advance();
        }

        /// <summary>
        /// A dot belongs to the number only before a digit, so "1..5" keeps its range dots. A sign
        /// belongs only after an exponent's e, as in 1e-5.
        /// </summary>
        private void SkipNumber()
        {
            while (pos < text.Length)
            {
                var c = At(0);
                if (char.IsLetterOrDigit(c) || c == '_') Advance();
                else if (c == '.' && char.IsDigit(At(1))) Advance();
                else if ((c is '+' or '-') && pos > 0 && text[pos - 1] is 'e' or 'E' && !IsHex()) Advance();
                else break;
            }

            // Tells 0xFE+1, where E is a digit and "+" an operator, from 1e+5, by walking back to
            // the number's start and looking for 0x.
            bool IsHex()
            {
                var i = pos - 1;
                while (i > 0 && char.IsLetterOrDigit(text[i])) i--;
                return i + 2 < text.Length && text[i + 1] == '0' && text[i + 2] is 'x' or 'X';
            }
        }

        private void SkipToEndOfLine()
        {
            while (pos < text.Length && At(0) != '\n') Advance();
        }
    }
}
