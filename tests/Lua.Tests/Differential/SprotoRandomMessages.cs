using System.Globalization;
using System.Text;

namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// Random schemas with random messages for them, made from a fixed seed: each case parses its schema, encodes its
/// message (a value of the wrong kind now and then), decodes the bytes, packs them, and decodes them again with one
/// byte changed, so the original and ours meet the same valid and damaged input.
/// </summary>
internal sealed class SprotoRandomMessages
{
    private static readonly string[] Scalars = ["integer", "boolean", "string", "double", "binary", "integer(2)"];

    private readonly Random random;

    public SprotoRandomMessages(int seed)
    {
        random = new Random(seed);
    }

    public LuaCase Next(int index)
    {
        var types = random.Next(1, 4);
        var schema = new StringBuilder();
        var fields = new List<Field>[types];
        for (var t = types - 1; t >= 0; t--)
        {
            fields[t] = Fields(t, types, fields);
            schema.Append(CultureInfo.InvariantCulture, $".T{t} {{ ");
            foreach (var field in fields[t])
            {
                schema.Append(CultureInfo.InvariantCulture, $"{field.Name} {field.Tag} : {field.Declaration} ");
            }

            schema.Append("} ");
        }

        var message = Message(0, fields, 0);
        var changeAt = random.Next(1, 40);
        var changeTo = random.Next(256);
        var code = $$"""
            local sp = core.newproto(parser.parse [[{{schema}}]])
            local T = core.querytype(sp, "T0")
            local ok, e = pcall(core.encode, T, {{message}})
            if not ok then return "encode", e end
            local at = {{changeAt}} % (#e + 1)
            local changed = e:sub(1, at - 1) .. string.char({{changeTo}}) .. e:sub(at + 1)
            local decoded, used = core.decode(T, e)
            return hex(e), decoded, used, hex(core.pack(e)), pcall(core.decode, T, changed)
            """;
        return new LuaCase($"random message {index}", code);
    }

    private List<Field> Fields(int type, int types, List<Field>[] made)
    {
        var list = new List<Field>();
        var tag = random.Next(3);
        for (var i = 0; i < random.Next(1, 7); i++)
        {
            var array = random.Next(3) == 0;
            string kind;
            string? key = null;
            if (type + 1 < types && random.Next(4) == 0)
            {
                var target = random.Next(type + 1, types);
                kind = "T" + target.ToString(CultureInfo.InvariantCulture);
                var integerKey = made[target].FirstOrDefault(f => f.Kind == "integer" && !f.Array);
                if (array && integerKey is not null && random.Next(2) == 0)
                {
                    key = integerKey.Name;
                }
            }
            else
            {
                kind = Scalars[random.Next(Scalars.Length)];
            }

            list.Add(new Field($"f{i}", tag, kind, array, key));
            tag += random.Next(1, 4) == 1 ? random.Next(2, 40) : 1;
        }

        return list;
    }

    private string Message(int type, List<Field>[] fields, int depth)
    {
        var text = new StringBuilder("{ ");
        foreach (var field in fields[type])
        {
            if (random.Next(4) == 0)
            {
                continue;
            }

            text.Append(field.Name).Append(" = ");
            if (!field.Array)
            {
                text.Append(Value(field, fields, depth));
            }
            else if (field.Key is { } key)
            {
                var item = Value(field, fields, depth);
                text.Append(CultureInfo.InvariantCulture, $"{{ [{random.Next(100)}] = {item} }}");
            }
            else
            {
                text.Append("{ ");
                for (var i = random.Next(5); i > 0; i--)
                {
                    text.Append(Value(field, fields, depth)).Append(", ");
                }

                text.Append('}');
            }

            text.Append(", ");
        }

        return text.Append('}').ToString();
    }

    private string Value(Field field, List<Field>[] fields, int depth)
    {
        if (random.Next(40) == 0)
        {
            // A value of the wrong kind: the error must read the same.
            return random.Next(3) switch { 0 => "'wrong'", 1 => "{}", _ => "true" };
        }

        return field.Kind switch
        {
            "integer" => random.Next(4) switch
            {
                0 => random.Next(0x7fff).ToString(CultureInfo.InvariantCulture),
                1 => (-random.Next(1000)).ToString(CultureInfo.InvariantCulture),
                2 => random.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture),
                _ => random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
            },
            "integer(2)" => (random.Next(-100000, 100000) / 100.0).ToString("R", CultureInfo.InvariantCulture),
            "boolean" => random.Next(2) == 0 ? "true" : "false",
            "double" => (random.NextDouble() * 2000 - 1000).ToString("R", CultureInfo.InvariantCulture),
            "string" or "binary" => Text(),
            _ when depth < 4 => Message(int.Parse(field.Kind[1..], CultureInfo.InvariantCulture), fields, depth + 1),
            _ => "{}",
        };
    }

    private string Text()
    {
        var text = new StringBuilder("'");
        for (var i = random.Next(12); i > 0; i--)
        {
            text.Append(CultureInfo.InvariantCulture, $"\\{random.Next(256)}");
        }

        return text.Append('\'').ToString();
    }

    private sealed record Field(string Name, int Tag, string Kind, bool Array, string? Key)
    {
        public string Declaration =>
            (Array ? "*" : string.Empty) + Kind + (Key is null ? string.Empty : "(" + Key + ")");
    }
}
