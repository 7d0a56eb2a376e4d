/*
 * Parses JSON by recursive descent in one forward pass over the bytes, building the result
 * directly on the Lua stack. Decode stops the collector and runs DecodeWhileStopped, where Value
 * dispatches on a token and Object and Array call back into Value for what they contain. Next
 * supplies the tokens and pushes strings, numbers and booleans itself, so stack order follows
 * reading order. Malformed input comes back from Next as an Error token, and the grammar method
 * that wanted something else throws, since it knows what was expected. The JsonScratch passed in
 * holds the buffer for unescaping strings and the table size hints kept per depth.
 */
using System.Globalization;
using System.Text;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>
/// JSON text to Lua values: objects and arrays become tables, null becomes cjson.null, integer literals
/// become integers and other numbers floats. Numbers are read as C's strtod reads them (so "1.", "+1" and,
/// unless turned off, NaN, Infinity and hexadecimal numbers are accepted). The text ends at its first NUL
/// byte, as a C string does. Errors read "Expected X but found Y at character N".
/// </summary>
internal ref struct JsonDecoder
{
    /// <summary>
    /// Has to be a power of two, because Descend uses this value minus one as a bit mask.
    /// </summary>
    private const int LevelsPerStackCheck = 16;

    /// <summary>
    /// Stops before the first NUL, so the bounds checks against its length also serve as the
    /// end-of-text test.
    /// </summary>
    private readonly ReadOnlySpan<byte> text;
    private readonly LuaState lua;
    private readonly IntPtr l;
    private readonly int maxDepth;
    private readonly bool invalidNumbers;
    private readonly JsonScratch scratch;
    /// <summary>
    /// Index of the next unread byte. It lives in a struct, so a copy of the decoder would advance
    /// separately from the one it was copied from.
    /// </summary>
    private int position;
    /// <summary>
    /// Number of tables currently open, which makes it 1 inside the outermost one. It selects the
    /// size hint as well as enforcing the limit.
    /// </summary>
    private int depth;

    public JsonDecoder(LuaState lua, ReadOnlySpan<byte> text, JsonConfig config, JsonScratch scratch)
    {
        // A NUL among the first two bytes is the mark of UTF-16 or UTF-32 text.
        if (text.Length >= 2 && (text[0] == 0 || text[1] == 0))
        {
            throw new JsonException("JSON parser does not support UTF-16 or UTF-32");
        }

        // A NUL further in cuts the text: a string it interrupts fails as unterminated, while
        // whatever follows a complete value is ignored.
        var nul = text.IndexOf((byte)0);
        this.lua = lua;
        l = lua.Handle;
        this.text = nul < 0 ? text : text[..nul];
        maxDepth = config.DecodeMaxDepth;
        invalidNumbers = config.DecodeInvalidNumbers;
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

    /// <summary>Pushes the decoded value. The collector pauses meanwhile, which lets the decoder build tables and strings with the fast calls.</summary>
    public void Decode()
    {
        // When the caller has already stopped the collector, it is left stopped afterwards and no
        // step is run.
        var collecting = lua.GarbageCollector(LuaGC.IsRunning, 0) != 0;
        var kilobytesBefore = 0;
        if (collecting)
        {
            kilobytesBefore = lua.GarbageCollector(LuaGC.Count, 0);
            lua.GarbageCollector(LuaGC.Stop, 0);
        }

        try
        {
            DecodeWhileStopped();
        }
        finally
        {
            // Runs after a JsonException too, so a failed decode does not leave the collector
            // stopped. Count and Step both measure in kilobytes, so the difference can be passed
            // on unconverted.
            if (collecting)
            {
                // A restart forgives the collector's debt: the work the allocations of the decode owe is done here, as
                // it would have been during them, so that repeated decodes do not let the heap run ahead of the collector.
                var allocated = lua.GarbageCollector(LuaGC.Count, 0) - kilobytesBefore;
                lua.GarbageCollector(LuaGC.Restart, 0);
                if (allocated > 0)
                {
                    lua.GarbageCollector(LuaGC.Step, allocated);
                }
            }
        }
    }

    /// <summary>
    /// Reads exactly one value and then insists on the end: "1 2" fails with "Expected the end but
    /// found T_NUMBER at character 3". The fast calls used below here rely on the collector being
    /// stopped, so Decode is the way in.
    /// </summary>
    private void DecodeWhileStopped()
    {
        var token = Next();
        Value(token);
        var end = Next();
        if (end.Type != TokenType.End)
        {
            throw ParseError("the end", end);
        }
    }

    /// <summary>
    /// The last arm serves Error tokens, whose message takes the place of a token name, as in "but
    /// found invalid token".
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
    /// Index counts bytes from zero and the message counts from one, so "[1 2]" reports T_NUMBER at
    /// character 4. A multi-byte UTF-8 character before the error counts once for each of its
    /// bytes.
    /// </summary>
    private static JsonException ParseError(string expected, Token found) =>
        new($"Expected {expected} but found {TokenName(found)} at character {found.Index + 1}");

    /// <summary>Pushes the value that starts with the token (its string or number is already pushed).</summary>
    private void Value(Token token)
    {
        switch (token.Type)
        {
            case TokenType.String:
            case TokenType.Number:
            case TokenType.Boolean:
                break;
            // A nil could not be stored in a table, so null is a light userdata holding a zero
            // pointer, and its key or array position survives.
            case TokenType.Null:
                LuaFastCalls.PushLightUserData(l, IntPtr.Zero);
                break;
            case TokenType.ObjectBegin:
                Object(token);
                break;
            case TokenType.ArrayBegin:
                Array(token);
                break;
            // Closing brackets, colons, commas, the end and Error tokens land here. This is how
            // "[1,]" is refused: after the comma Value is given the T_ARR_END at character 4.
            default:
                throw ParseError("value", token);
        }
    }

    /// <summary>
    /// Must run before the table is created, because it reserves the stack slots that the table and
    /// its contents will use. Each successful return has to be matched by one decrement of depth.
    /// </summary>
    private void Descend(Token token)
    {
        depth++;
        // A table holds up to three slots of the stack while its values are read (itself, a key, a value): room is
        // made for a run of levels at once, since each check is a call into the machine.
        if (depth > maxDepth || ((depth & (LevelsPerStackCheck - 1)) == 1 && !lua.CheckStack(LevelsPerStackCheck * 3 + 4)))
        {
            throw new JsonException($"Found too many nested data structures ({depth}) at character {token.Index + 1}");
        }
    }

    private void Object(Token begin)
    {
        Descend(begin);
        // The hint is looked up by the depth Descend has just set, so tables at the same level
        // share one. It only sizes the table in advance.
        LuaFastCalls.CreateTableWhileStopped(l, 0, scratch.ObjectHint(depth));
        var token = Next();
        // An empty object returns without recording a size, so the hint for this depth stays as it
        // was. A closing brace is accepted here but not after a comma: {"a":1,} fails with
        // "Expected object key string".
        if (token.Type == TokenType.ObjectEnd)
        {
            depth--;
            return;
        }

        for (var count = 1; ; count++)
        {
            if (token.Type != TokenType.String)
            {
                throw ParseError("object key string", token);
            }

            var colon = Next();
            if (colon.Type != TokenType.Colon)
            {
                throw ParseError("colon", colon);
            }

            // Next has already pushed the key, so pushing the value leaves the table at -3, the
            // key at -2 and the value at -1. The raw set pops the last two, and a repeated key
            // overwrites the earlier value.
            Value(Next());
            LuaFastCalls.RawSetWhileStopped(l, -3);
            token = Next();
            if (token.Type == TokenType.ObjectEnd)
            {
                // Has to come before the decrement, or the size would be recorded for the parent's
                // level. The count is of members read, with repeated keys counted again.
                scratch.RememberObject(depth, count);
                depth--;
                return;
            }

            if (token.Type != TokenType.Comma)
            {
                throw ParseError("comma or object end", token);
            }

            token = Next();
        }
    }

    private void Array(Token begin)
    {
        Descend(begin);
        LuaFastCalls.CreateTableWhileStopped(l, scratch.ArrayHint(depth), 0);
        var token = Next();
        if (token.Type == TokenType.ArrayEnd)
        {
            depth--;
            return;
        }

        for (var index = 1; ; index++)
        {
            // The token was read before the loop or after a comma, and its value now lies above
            // the table at -2. Storing it pops it, so the stack is back at the table for the next
            // element. Indexes start at 1, as Lua sequences do.
            Value(token);
            LuaFastCalls.RawSetIntegerWhileStopped(l, -2, index);
            token = Next();
            if (token.Type == TokenType.ArrayEnd)
            {
                scratch.RememberArray(depth, index);
                depth--;
                return;
            }

            if (token.Type != TokenType.Comma)
            {
                throw ParseError("comma or array end", token);
            }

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

        // Taken after the white space, so errors point at the token itself and not at the gap
        // before it.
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
            case (byte)'-' or (byte)'+' or >= (byte)'0' and <= (byte)'9':
                return Number(start);
            // The guard lets "null" fall through to the word checks below, as it matches neither
            // prefix. With invalid numbers turned off, a bare "nan" also falls through and ends as
            // an invalid token.
            case (byte)'i' or (byte)'I' or (byte)'n' or (byte)'N' when invalidNumbers && (WordAt(start, "inf") || WordAt(start, "nan")):
                return Number(start);
        }

        if (Word("true"))
        {
            LuaFastCalls.PushBoolean(l, 1);
            return new Token(TokenType.Boolean, start);
        }

        if (Word("false"))
        {
            LuaFastCalls.PushBoolean(l, 0);
            return new Token(TokenType.Boolean, start);
        }

        if (Word("null"))
        {
            return new Token(TokenType.Null, start);
        }

        // Returned and not thrown, so that the caller can put what it expected into the message.
        return Token.Failure("invalid token", start);
    }

    /// <summary>
    /// Matches in exact case and moves position only on success, so words can be tried one after
    /// another. It does not look at the byte after the word: in "truex" the "x" becomes the next
    /// token and fails there.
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

    /// <summary>Whether the text at <paramref name="at"/> starts with the lower-case word in any case.</summary>
    private readonly bool WordAt(int at, string word)
    {
        if (text.Length - at < word.Length)
        {
            return false;
        }

        for (var i = 0; i < word.Length; i++)
        {
            // Setting bit 0x20 turns an upper-case ASCII letter into its lower-case form, so 'I'
            // (0x49) compares as 'i' (0x69). The word itself must be given in lower case.
            if ((text[at + i] | 0x20) != word[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns the index of the first byte that is not a digit, which equals the starting index
    /// when there are none. It leaves position alone.
    /// </summary>
    private readonly int Digits(int from, bool hex)
    {
        while (from < text.Length && (hex ? HexValue(text[from]) >= 0 : char.IsAsciiDigit((char)text[from])))
        {
            from++;
        }

        return from;
    }

    /// <summary>A number as strtod reads it from the start; pushes it.</summary>
    private Token Number(int start)
    {
        var end = start;
        var negative = false;
        if (text[end] is (byte)'-' or (byte)'+')
        {
            negative = text[end] == '-';
            end++;
        }

        double special;
        // Has to be tested before the decimal path, which would read "0x1F" as 0 and stop at the
        // "x".
        if (IsHexStart(end))
        {
            if (!invalidNumbers)
            {
                return Token.Failure("invalid number", start);
            }

            return PushHex(start, end + 2, negative);
        }

        if (WordAt(end, "inf"))
        {
            // The longer spelling is tried first. Otherwise "infinity" would be cut after three
            // letters and "inity" read as the next token.
            end += WordAt(end, "infinity") ? 8 : 3;
            special = negative ? double.NegativeInfinity : double.PositiveInfinity;
        }
        else if (WordAt(end, "nan"))
        {
            end += 3;
            end = NanPayloadEnd(end);
            // The constant NaN has its sign bit set; strtod gives a positive one unless a minus precedes it.
            special = BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000) : 0x7FF8000000000000);
        }
        else
        {
            // Also takes a lone sign: both word tests return false when too few bytes remain, and
            // PushDecimal then finds no digits and reports an invalid number.
            return PushDecimal(start, end);
        }

        if (!invalidNumbers)
        {
            return Token.Failure("invalid number", start);
        }

        position = end;
        LuaFastCalls.PushNumber(l, special);
        return new Token(TokenType.Number, start);
    }

    /// <summary>
    /// Needs a hexadecimal digit after "0x", directly or behind a point. A bare "0x" is therefore
    /// the decimal 0, followed by an "x" that fails as the next token.
    /// </summary>
    private readonly bool IsHexStart(int at) =>
        text.Length - at >= 3 && text[at] == '0' && (text[at + 1] | 0x20) == 'x'
        && (HexValue(text[at + 2]) >= 0 || (text[at + 2] == '.' && text.Length - at >= 4 && HexValue(text[at + 3]) >= 0));

    /// <summary>
    /// Skips the optional parenthesised part that strtod accepts, as in "nan(12)". If the closing
    /// parenthesis is missing, nothing is skipped and the "(" is left to fail as the next token.
    /// </summary>
    private readonly int NanPayloadEnd(int at)
    {
        if (at >= text.Length || text[at] != '(')
        {
            return at;
        }

        var end = at + 1;
        while (end < text.Length && (char.IsAsciiLetterOrDigit((char)text[end]) || text[end] == '_'))
        {
            end++;
        }

        return end < text.Length && text[end] == ')' ? end + 1 : at;
    }

    private Token PushDecimal(int start, int digitsStart)
    {
        var end = Digits(digitsStart, hex: false);
        var integerDigits = end - digitsStart;
        var fractionDigits = 0;
        var plainInteger = true;
        if (end < text.Length && text[end] == '.')
        {
            var fractionEnd = Digits(end + 1, hex: false);
            fractionDigits = fractionEnd - end - 1;
            // One digit on either side of the point is enough, so "1." and "-.5" are numbers,
            // while "-." has none and is refused below.
            if (integerDigits + fractionDigits > 0)
            {
                plainInteger = false;
                end = fractionEnd;
            }
        }

        if (integerDigits + fractionDigits == 0)
        {
            return Token.Failure("invalid number", start);
        }

        if (end < text.Length && (text[end] | 0x20) == 'e')
        {
            var exponent = end + 1;
            if (exponent < text.Length && text[exponent] is (byte)'+' or (byte)'-')
            {
                exponent++;
            }

            var exponentEnd = Digits(exponent, hex: false);
            // An exponent counts only if it has digits. In "1e+" the number ends after the "1",
            // and the "e" is left for the next token.
            if (exponentEnd > exponent)
            {
                plainInteger = false;
                end = exponentEnd;
            }
        }

        var literal = text[start..end];
        position = end;
        // Integer literals stay integers where they fit; "-0" keeps its sign as a float.
        if (plainInteger && literal[0] != '+' && !(literal[0] == '-' && IsAllZeros(literal[1..]))
            && long.TryParse(literal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            LuaFastCalls.PushInteger(l, integer);
        }
        else
        {
            LuaFastCalls.PushNumber(l, double.Parse(literal, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        return new Token(TokenType.Number, start);
    }

    /// <summary>
    /// Call only while the collector is stopped. For an empty span the fixed pointer is null, and
    /// the length passed is 0.
    /// </summary>
    private readonly unsafe void PushString(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes)
        {
            LuaFastCalls.PushStringWhileStopped(l, pointer, (nuint)bytes.Length);
        }
    }

    private static bool IsAllZeros(ReadOnlySpan<byte> digits) => digits.IndexOfAnyExcept((byte)'0') < 0;

    /// <summary>Hexadecimal digits, an optional fraction and an optional binary exponent ("p"), from after "0x".</summary>
    private Token PushHex(int start, int digitsStart, bool negative)
    {
        // Fraction digits are gathered into the mantissa as if they were whole, and scale takes 4
        // bits back for each. "0x1.8p1" gives mantissa 24 and scale -4 + 1 = -3, so 24 / 8 = 3.0.
        // The result is a float even without a fraction: "0x10" gives 16.0.
        double mantissa = 0;
        var end = digitsStart;
        for (; end < text.Length && HexValue(text[end]) >= 0; end++)
        {
            mantissa = (mantissa * 16) + HexValue(text[end]);
        }

        var scale = 0;
        if (end < text.Length && text[end] == '.')
        {
            for (end++; end < text.Length && HexValue(text[end]) >= 0; end++)
            {
                mantissa = (mantissa * 16) + HexValue(text[end]);
                scale -= 4;
            }
        }

        if (end < text.Length && (text[end] | 0x20) == 'p')
        {
            var exponent = end + 1;
            var exponentNegative = false;
            if (exponent < text.Length && text[exponent] is (byte)'+' or (byte)'-')
            {
                exponentNegative = text[exponent] == '-';
                exponent++;
            }

            var exponentEnd = Digits(exponent, hex: false);
            if (exponentEnd > exponent)
            {
                // At most nine digits are parsed, which always fit an int, so a long run of digits
                // cannot make the parse overflow. The end still moves past the whole run.
                var power = int.Parse(text[exponent..Math.Min(exponentEnd, exponent + 9)], CultureInfo.InvariantCulture);
                scale += exponentNegative ? -power : power;
                end = exponentEnd;
            }
        }

        position = end;
        var value = Math.ScaleB(mantissa, scale);
        LuaFastCalls.PushNumber(l, negative ? -value : value);
        return new Token(TokenType.Number, start);
    }

    /// <summary>
    /// Starts at the opening quote and pushes the contents. The first scan settles strings without
    /// escapes; the others, and unterminated ones, start again in the loop below, which collects
    /// the pieces between escapes in the scratch buffer.
    /// </summary>
    private Token String(int start)
    {
        var from = start + 1;
        var rest = text[from..];
        var stop = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (stop >= 0 && rest[stop] == '"')
        {
            // No escapes: the text goes to the machine straight from the input.
            position = from + stop + 1;
            PushString(rest[..stop]);
            return new Token(TokenType.String, start);
        }

        var buffer = scratch.Text;
        // The buffer is shared by the strings of the text, so it is emptied before each use and
        // pushed before the next token is read.
        buffer.Reset();
        position = from;
        while (true)
        {
            rest = text[position..];
            stop = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (stop < 0)
            {
                // Reported one character past the end of the text, not at the opening quote.
                return Token.Failure("unexpected end of string", text.Length);
            }

            buffer.Write(rest[..stop]);
            position += stop;
            if (rest[stop] == '"')
            {
                position++;
                PushString(buffer.Written);
                return new Token(TokenType.String, start);
            }

            // Kept because position moves on while the escape is read, and its errors are to point
            // at the backslash.
            var backslash = position;
            if (position + 1 >= text.Length)
            {
                return Token.Failure("invalid escape code", backslash);
            }

            var escape = text[position + 1];
            // Steps over the backslash and the letter, so UnicodeEscape finds position at the
            // first hexadecimal digit.
            position += 2;
            switch (escape)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/':
                    buffer.Write(escape);
                    break;
                case (byte)'b':
                    buffer.Write((byte)'\b');
                    break;
                case (byte)'f':
                    buffer.Write((byte)'\f');
                    break;
                case (byte)'n':
                    buffer.Write((byte)'\n');
                    break;
                case (byte)'r':
                    buffer.Write((byte)'\r');
                    break;
                case (byte)'t':
                    buffer.Write((byte)'\t');
                    break;
                case (byte)'u':
                    if (!UnicodeEscape())
                    {
                        return Token.Failure("invalid unicode escape code", backslash);
                    }

                    break;
                default:
                    return Token.Failure("invalid escape code", backslash);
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
        // A low surrogate is valid only as the second half of a pair, which is read below, so one
        // that comes first is refused.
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
        scratch.Text.Write(utf8[..written]);
        return true;
    }

    /// <summary>
    /// Takes exactly four digits, shifting in four bits for each: "00e9" gives 0xE9, or 233.
    /// Position moves only when all four are valid.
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
    /// Returns -1 for anything but a hexadecimal digit, which the scanning loops use as their stop
    /// condition.
    /// </summary>
    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Index is where the token starts, except in failures, where it is the place to report. Error
    /// is set by Failure only, and TokenName relies on it being present for the Error type.
    /// </summary>
    private readonly record struct Token(TokenType Type, int Index, string? Error = null)
    {
        public static Token Failure(string error, int index) => new(TokenType.Error, index, error);
    }
}
