/*
 * Builds the text in one StringBuilder: a fixed header, then whole player records until the length
 * reaches the target, then the closing brackets. One seeded Random supplies the values, so the
 * order of its calls is part of the result, and an added or moved draw changes what follows it.
 */
using System.Globalization;
using System.Text;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// A JSON document of about 1 MB shaped like a game's save or server reply: players with Chinese
/// names and guild texts, item lists with floats, nulls and flags, and long numeric identifiers.
/// The same seed gives the same text.
/// </summary>
internal static class GameDocument
{
    private static readonly string[] Names = ["龙骑士", "风之子", "小明", "月影", "星辰大海", "无名", "剑圣", "铁匠"];
    private static readonly string[] Items = ["sword", "shield", "potion", "scroll", "gem", "bow", "arrow", "ring"];

    public static string Make(int targetBytes = 1_000_000)
    {
        var random = new Random(20261224);
        var text = new StringBuilder("{\"version\":3,\"server\":\"s1.example\",\"players\":[");
        // Length counts characters and is tested before each record, so the last player usually
        // runs past the target; a target no longer than the header gives an empty list.
        for (var p = 0; text.Length < targetBytes; p++)
        {
            if (p > 0)
            {
                text.Append(',');
            }

            var name = Names[random.Next(Names.Length)] + p.ToString(CultureInfo.InvariantCulture);
            // Invariant formatting keeps the decimal point; a culture with a decimal comma would
            // break the JSON numbers.
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{100000 + p},\"name\":\"{name}\",\"level\":{random.Next(1, 120)},\"exp\":{random.NextDouble() * 1e6:0.###},");
            text.Append(CultureInfo.InvariantCulture,
                $"\"guild\":{(random.Next(3) == 0 ? "null" : "\"公会：" + Names[random.Next(Names.Length)] + "之家\"")},\"online\":{(random.Next(2) == 0 ? "true" : "false")},");
            text.Append(CultureInfo.InvariantCulture, $"\"pos\":[{random.NextDouble() * 1000:0.##},{random.NextDouble() * 1000:0.##},{random.NextDouble() * 10:0.##}],\"items\":[");
            // The upper bound is exclusive, so a player has 3 to 8 items.
            var count = random.Next(3, 9);
            for (var i = 0; i < count; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }

                text.Append(CultureInfo.InvariantCulture,
                    $"{{\"kind\":\"{Items[random.Next(Items.Length)]}\",\"count\":{random.Next(1, 99)},\"weight\":{random.NextDouble() * 5:0.###},\"bound\":{(random.Next(4) == 0 ? "null" : "false")}}}");
            }

            // Writes the two-character escapes \" and \n, since a JSON string may not hold a bare
            // quote or line break.
            text.Append("],\"note\":\"第").Append(p).Append("位玩家 \\\"欢迎\\\" 回来\\n\"}");
        }

        text.Append("]}");
        return text.ToString();
    }
}
