using System.Text;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>The captures that make text: string formats (p / "...%1...") and substitutions (Cs).</summary>
internal unsafe ref partial struct LpegCaptures
{
    /// <summary>Pushes the text written from <paramref name="start"/> on, and gives its room back to the writer.</summary>
    private readonly void PushText(int start)
    {
        fixed (byte* written = text.Written)
        {
            LuaText.PushBytes(lua, new ReadOnlySpan<byte>(written + start, text.Length - start));
        }

        text.Truncate(start);
    }

    /// <summary>A piece of a string capture: a simple capture's text, or a capture evaluated when the format names it.</summary>
    private struct Piece
    {
        public bool IsText;
        public int Start;
        public int End;
        public int Record;
    }

    private void StringCapture()
    {
        // The format stays on the stack, under whatever the captures it names push and pop, so its bytes stay put.
        PushValue(Current.Index);
        var format = LuaText.View(lua, -1);
        Span<Piece> pieces = stackalloc Piece[MaxStringCaptures];
        var n = CollectPieces(pieces, 0) - 1;
        for (var i = 0; i < format.Length; i++)
        {
            if (format[i] != '%')
            {
                text.Write(format[i]);
                continue;
            }

            var next = ++i < format.Length ? format[i] : (byte)0;
            if (next is < (byte)'0' or > (byte)'9')
            {
                text.Write(next);
                continue;
            }

            var l = next - '0';
            if (l > n)
            {
                throw new LpegException($"invalid capture index ({l})");
            }

            if (pieces[l].IsText)
            {
                text.Write(subject[pieces[l].Start..pieces[l].End]);
                continue;
            }

            var resume = cap;
            cap = pieces[l].Record;
            if (AddOneString("capture") == 0)
            {
                throw new LpegException($"no values in capture index {l}");
            }

            cap = resume;
        }

        Pop(1);
    }

    private int CollectPieces(scoped Span<Piece> pieces, int n)
    {
        var k = n++;
        pieces[k].IsText = true;
        pieces[k].Start = Current.Position;
        if (records[cap++].IsOpen)
        {
            while (!Current.IsClose)
            {
                if (n >= MaxStringCaptures)
                {
                    Skip();
                }
                else if (Current.Kind == CaptureKind.Simple)
                {
                    n = CollectPieces(pieces, n);
                }
                else
                {
                    pieces[n].IsText = false;
                    pieces[n].Record = cap;
                    Skip();
                    n++;
                }
            }

            cap++;
        }

        pieces[k].End = records[cap - 1].End;
        return n;
    }

    private void Substitution()
    {
        var current = Current.Position;
        if (!Current.IsOpen)
        {
            text.Write(subject[current..Current.End]);
        }
        else
        {
            cap++;
            while (!Current.IsClose)
            {
                var next = Current.Position;
                text.Write(subject[current..next]);
                current = AddOneString("replacement") > 0 ? records[cap - 1].End : next;
            }

            text.Write(subject[current..Current.Position]);
        }

        cap++;
    }

    /// <summary>Appends the first value of the current capture as text; returns how many values it had.</summary>
    private int AddOneString(string what)
    {
        switch (Current.Kind)
        {
            case CaptureKind.String:
                StringCapture();
                return 1;
            case CaptureKind.Subst:
                Substitution();
                return 1;
            case CaptureKind.Accumulator:
                throw new LpegException("invalid context for an accumulator capture");
        }

        var count = PushCapture();
        if (count == 0)
        {
            return 0;
        }

        if (count > 1)
        {
            lua.Pop(count - 1);
        }

        if (lua.Type(-1) is not (LuaType.String or LuaType.Number))
        {
            throw new LpegException($"invalid {what} value (a {lua.TypeName(lua.Type(-1))})");
        }

        text.Write(lua.Type(-1) == LuaType.Number ? NumberText(-1) : LuaText.View(lua, -1));
        lua.Pop(1);
        return count;
    }

    /// <summary>A number's text as Lua writes it (converted on a copy, so the value itself stays a number).</summary>
    private readonly byte[] NumberText(int index)
    {
        lua.PushCopy(index);
        var text = Encoding.ASCII.GetBytes(LuaText.Read(lua, -1)!);
        lua.Pop(1);
        return text;
    }
}
