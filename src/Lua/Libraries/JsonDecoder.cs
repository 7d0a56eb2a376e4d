/*
 * Turns JSON text into Lua values in one recursive-descent pass, with no tree built in between.
 * Decode asks Next for a token and hands it to Value, which calls Object or Array for nested data,
 * and these call Next and Value again. Scalars travel on the Lua stack while the Token carries
 * only kind and offset, so the order of Next calls is also the order of pushes. The scanning
 * methods share one read position and one scratch buffer. Malformed input comes back from them as
 * an Error token, which the parsing methods turn into a JsonException.
 */
using System.Globalization;
using System.Text;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// JSON text to Lua values: objects and arrays become tables, null becomes cjson.null, integer literals
/// become integers and other numbers floats. Errors read "Expected X but found Y at character N".
/// </summary>
internal ref struct JsonDecoder
{
    private readonly ReadOnlySpan<byte> text;
    private readonly LuaState lua;
    private readonly int maxDepth;
    /// <summary>
    /// Supplied by the caller and cleared at the start of each string. One buffer is enough because
    /// a string is pushed before the next token is read.
    /// </summary>
    private readonly List<byte> scratch;
    /// <summary>
    /// Byte offset of the next unread byte. It lives in a mutable struct, so a copy of the decoder
    /// would advance on its own and leave this one behind.
    /// </summary>
    private int position;
    /// <summary>
    /// Number of objects and arrays now open: raised in Descend, lowered where Object and Array
    /// return normally. A throw leaves it raised.
    /// </summary>
    private int depth;

    public JsonDecoder(LuaState lua, ReadOnlySpan<byte> text, int maxDepth, List<byte> scratch)
    {
        this.lua = lua;
        this.text = text;
        this.maxDepth = maxDepth;
        this.scratch = scratch;
    }

    private enum TokenType
    {
        ObjectBegin,
        ObjectEnd,
        ArrayBegin,
        ArrayEnd,
        String,
        Number,
        Boolean,
        Null,
        Colon,
        Comma,
        End,
        Error,
    }

    /// <summary>Pushes the decoded value.</summary>
    public void Decode()
    {
        // Empty or blank text gives the End token here, which Value refuses: "Expected value but
        // found T_END at character 1" for an empty text.
        var token = Next();
        Value(token);
        // A second token must be read to refuse trailing content. If that token is a scalar it is
        // already pushed when the exception is thrown, and nothing here pops what was pushed
        // before a failure.
        var end = Next();
        if (end.Type != TokenType.End)
        {
            throw ParseError("the end", end);
        }
    }

    /// <summary>
    /// Error tokens have no fixed name; their own message takes its place, as in "Expected value
    /// but found invalid token at character 1".
    /// </summary>
    private static string TokenName(Token token) => token.Type switch
    {
        TokenType.ObjectBegin => "T_OBJ_BEGIN",
        TokenType.ObjectEnd => "T_OBJ_END",
        TokenType.ArrayBegin => "T_ARR_BEGIN",
        TokenType.ArrayEnd => "T_ARR_END",
        TokenType.String => "T_STRING",
        TokenType.Number => "T_NUMBER",
        TokenType.Boolean => "T_BOOLEAN",
        TokenType.Null => "T_NULL",
        TokenType.Colon => "T_COLON",
        TokenType.Comma => "T_COMMA",
        TokenType.End => "T_END",
        _ => token.Error!,
    };

    /// <summary>
    /// Index is a zero-based byte offset, so the reported number counts bytes from 1, and a
    /// multi-byte character before the error counts more than once.
    /// </summary>
    private static JsonException ParseError(string expected, Token found) =>
        new($"Expected {expected} but found {TokenName(found)} at character {found.Index + 1}");

    /// <summary>Pushes the value that starts with the token (its string or number is already pushed).</summary>
    private void Value(Token token)
    {
        // On return exactly one new value is on top of the stack, which the RawSet calls in Object
        // and Array rely on.
        switch (token.Type)
        {
            case TokenType.String:
            case TokenType.Number:
            case TokenType.Boolean:
                break;
            case TokenType.Null:
                // Next pushes nothing for null, so it is done here. A null light userdata is a
                // real value, unlike nil, so a table entry holding it is kept.
                lua.PushLightUserData(IntPtr.Zero);
                break;
            case TokenType.ObjectBegin:
                Object(token);
                break;
            case TokenType.ArrayBegin:
                Array(token);
                break;
            default:
                throw ParseError("value", token);
        }
    }

    /// <summary>
    /// Runs before the table is pushed. With maxDepth 2, "[[[" fails at the third bracket with
    /// depth 3, at character 3. The stack check covers this level's table, key and value, since
    /// outer levels keep theirs on the stack while inner ones are read.
    /// </summary>
    private void Descend(Token token)
    {
        depth++;
        if (depth > maxDepth || !lua.CheckStack(4))
        {
            throw new JsonException($"Found too many nested data structures ({depth}) at character {token.Index + 1}");
        }
    }

    private void Object(Token begin)
    {
        Descend(begin);
        lua.NewTable();
        var token = Next();
        if (token.Type == TokenType.ObjectEnd)
        {
            depth--;
            return;
        }

        while (true)
        {
            if (token.Type != TokenType.String)
            {
                throw ParseError("object key string", token);
            }

            // The key string was pushed by Next and stays on the stack beneath the value until
            // RawSet takes both.
            var colon = Next();
            if (colon.Type != TokenType.Colon)
            {
                throw ParseError("colon", colon);
            }

            Value(Next());
            // The stack is table, key, value, so the table is at -3. A repeated key overwrites the
            // earlier entry, so the last one wins.
            lua.RawSet(-3);
            token = Next();
            if (token.Type == TokenType.ObjectEnd)
            {
                depth--;
                return;
            }

            if (token.Type != TokenType.Comma)
            {
                throw ParseError("comma or object end", token);
            }

            // A closing brace straight after a comma fails the string check at the top of the
            // loop: {"a":1,} reports T_OBJ_END at character 8.
            token = Next();
        }
    }

    private void Array(Token begin)
    {
        Descend(begin);
        lua.NewTable();
        var token = Next();
        if (token.Type == TokenType.ArrayEnd)
        {
            depth--;
            return;
        }

        // Lua sequences start at 1. Since null is stored as a light userdata, [1,null,3] fills
        // slots 1 to 3 without a hole.
        for (var index = 1; ; index++)
        {
            Value(token);
            lua.RawSetInteger(-2, index);
            token = Next();
            if (token.Type == TokenType.ArrayEnd)
            {
                depth--;
                return;
            }

            if (token.Type != TokenType.Comma)
            {
                throw ParseError("comma or array end", token);
            }

            // The token after a comma goes to Value, which refuses a closing bracket: [1,] gives
            // "Expected value but found T_ARR_END at character 4".
            token = Next();
        }
    }

    /// <summary>The next token; strings, numbers and booleans are pushed as they are read.</summary>
    private Token Next()
    {
        while (position < text.Length && text[position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            position++;
        }

        // Taken after the whitespace is skipped, so errors point at the token itself.
        var start = position;
        if (position >= text.Length)
        {
            return new Token(TokenType.End, start);
        }

        var c = text[position];
        switch (c)
        {
            case (byte)'{':
                position++;
                return new Token(TokenType.ObjectBegin, start);
            case (byte)'}':
                position++;
                return new Token(TokenType.ObjectEnd, start);
            case (byte)'[':
                position++;
                return new Token(TokenType.ArrayBegin, start);
            case (byte)']':
                position++;
                return new Token(TokenType.ArrayEnd, start);
            case (byte)':':
                position++;
                return new Token(TokenType.Colon, start);
            case (byte)',':
                position++;
                return new Token(TokenType.Comma, start);
            case (byte)'"':
                return String(start);
            case (byte)'-' or >= (byte)'0' and <= (byte)'9':
                return Number(start);
        }

        if (Word("true"))
        {
            lua.PushBoolean(true);
            return new Token(TokenType.Boolean, start);
        }

        if (Word("false"))
        {
            lua.PushBoolean(false);
            return new Token(TokenType.Boolean, start);
        }

        if (Word("null"))
        {
            return new Token(TokenType.Null, start);
        }

        return Token.Failure("invalid token", start);
    }

    /// <summary>
    /// Compares a prefix only and moves on just when the whole word matches. What follows is left
    /// to the next token: "nullx" reads as null, then fails on the x at character 5.
    /// </summary>
    private bool Word(string word)
    {
        if (text.Length - position < word.Length)
        {
            return false;
        }

        for (var i = 0; i < word.Length; i++)
        {
            if (text[position + i] != word[i])
            {
                return false;
            }
        }

        position += word.Length;
        return true;
    }

    private Token Number(int start)
    {
        var end = position;
        if (end < text.Length && text[end] == '-')
        {
            end++;
        }

        var digits = end;
        while (end < text.Length && char.IsAsciiDigit((char)text[end]))
        {
            end++;
        }

        // Means that every digit run required so far has at least one digit, not that the number
        // is whole; isInteger tracks that. "-", "1." and "1e" all end up false and are refused.
        var integral = end > digits;
        var isInteger = true;
        if (end < text.Length && text[end] == '.')
        {
            isInteger = false;
            end++;
            var fraction = end;
            while (end < text.Length && char.IsAsciiDigit((char)text[end]))
            {
                end++;
            }

            integral &= end > fraction;
        }

        if (end < text.Length && text[end] is (byte)'e' or (byte)'E')
        {
            isInteger = false;
            end++;
            if (end < text.Length && text[end] is (byte)'+' or (byte)'-')
            {
                end++;
            }

            var exponent = end;
            while (end < text.Length && char.IsAsciiDigit((char)text[end]))
            {
                end++;
            }

            integral &= end > exponent;
        }

        var literal = Encoding.ASCII.GetString(text[start..end]);
        if (!integral)
        {
            return Token.Failure("invalid number", start);
        }

        position = end;
        // A literal without fraction or exponent that does not fit 64 bits falls through to a
        // float: 9223372036854775807 stays an integer, 9223372036854775808 does not. "1.0" and
        // "1e2" are floats because of their spelling. The invariant culture keeps the decimal
        // point independent of the host's settings.
        if (isInteger && long.TryParse(literal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            lua.PushInteger(integer);
        }
        else
        {
            lua.PushNumber(double.Parse(literal, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        return new Token(TokenType.Number, start);
    }

    private Token String(int start)
    {
        scratch.Clear();
        position++;
        while (true)
        {
            if (position >= text.Length)
            {
                return Token.Failure("unexpected end of string", position);
            }

            var c = text[position];
            if (c == '"')
            {
                position++;
                // The span looks straight into the list's storage, so it must be used before
                // scratch changes again.
                LuaText.PushBytes(lua, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch));
                return new Token(TokenType.String, start);
            }

            // Other bytes are copied as they stand. UTF-8 sequences pass through whole, because no
            // byte of a multi-byte character equals a quote or a backslash.
            if (c != '\\')
            {
                scratch.Add(c);
                position++;
                continue;
            }

            if (position + 1 >= text.Length)
            {
                return Token.Failure("unexpected end of string", position);
            }

            var escape = text[position + 1];
            // Steps over the backslash and the escape letter together, so UnicodeEscape starts at
            // the first hex digit, and the invalid escape error subtracts 2 to point back at the
            // backslash.
            position += 2;
            switch (escape)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/':
                    scratch.Add(escape);
                    break;
                case (byte)'b':
                    scratch.Add((byte)'\b');
                    break;
                case (byte)'f':
                    scratch.Add((byte)'\f');
                    break;
                case (byte)'n':
                    scratch.Add((byte)'\n');
                    break;
                case (byte)'r':
                    scratch.Add((byte)'\r');
                    break;
                case (byte)'t':
                    scratch.Add((byte)'\t');
                    break;
                case (byte)'u':
                    if (!UnicodeEscape())
                    {
                        return Token.Failure("invalid unicode escape code", position);
                    }

                    break;
                default:
                    return Token.Failure("invalid escape code", position - 2);
            }
        }
    }

    /// <summary>Reads XXXX (and a following low surrogate escape) after "\u" and appends its UTF-8 bytes.</summary>
    private bool UnicodeEscape()
    {
        if (!Hex4(out var unit))
        {
            return false;
        }

        int codePoint = unit;
        // A low surrogate cannot come first, and a high one must be followed by an escaped low
        // one. Refusing the rest here matters because the Rune constructor throws on a surrogate
        // value.
        if (unit is >= 0xDC00 and <= 0xDFFF)
        {
            return false;
        }

        if (unit is >= 0xD800 and <= 0xDBFF)
        {
            if (position + 1 >= text.Length || text[position] != '\\' || text[position + 1] != 'u')
            {
                return false;
            }

            position += 2;
            if (!Hex4(out var low) || low is < 0xDC00 or > 0xDFFF)
            {
                return false;
            }

            codePoint = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
        }

        Span<byte> utf8 = stackalloc byte[4];
        var written = new Rune(codePoint).EncodeToUtf8(utf8);
        foreach (var b in utf8[..written])
        {
            scratch.Add(b);
        }

        return true;
    }

    /// <summary>
    /// Moves the position only when all four digits are valid; on failure value may hold a partial
    /// result and must not be used.
    /// </summary>
    private bool Hex4(out int value)
    {
        value = 0;
        if (text.Length - position < 4)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var digit = HexValue(text[position + i]);
            if (digit < 0)
            {
                return false;
            }

            value = (value << 4) | digit;
        }

        position += 4;
        return true;
    }

    /// <summary>
    /// Returns -1 for a byte that is not a hex digit, since 0 is a valid digit value.
    /// </summary>
    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Index is where the token starts or, for a failure, the offset to report. Error is set only
    /// through Failure, which TokenName relies on.
    /// </summary>
    private readonly record struct Token(TokenType Type, int Index, string? Error = null)
    {
        public static Token Failure(string error, int index) => new(TokenType.Error, index, error);
    }
}
