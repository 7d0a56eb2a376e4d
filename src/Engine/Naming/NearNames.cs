namespace Fernwhistle.Engine.Naming;

/// <summary>The names a mistyped one most likely meant, for "did you mean" hints in errors a script author reads.</summary>
public static class NearNames
{
    /// <summary>Up to <paramref name="most"/> candidates within a few typing slips of <paramref name="name"/> (case aside), nearest first.</summary>
    public static IReadOnlyList<string> Of(string name, IEnumerable<string> candidates, int most = 3)
    {
        // A third of the name's letters may be wrong, at least two: "AddClik" finds "AddClick", "Foo" finds nothing far.
        var limit = Math.Max(2, name.Length / 3);
        return [.. candidates
            .Distinct(StringComparer.Ordinal)
            .Where(c => Math.Abs(c.Length - name.Length) <= limit)
            .Select(c => (Name: c, Distance: TypingDistance(c.ToUpperInvariant(), name.ToUpperInvariant())))
            .Where(c => c.Distance <= limit)
            .OrderBy(c => c.Distance)
            .ThenBy(c => c.Name, StringComparer.Ordinal)
            .Take(most)
            .Select(c => c.Name)];
    }

    /// <summary>" (did you mean `A` or `B`?)", or nothing when no name is near.</summary>
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        var near = Of(name, candidates);
        return near.Count == 0 ? string.Empty : $" (did you mean {string.Join(" or ", near.Select(n => "\"" + n + "\""))}?)";
    }

    // Letters inserted, removed, changed or two neighbours swapped.
    private static int TypingDistance(string a, string b)
    {
        var rows = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            rows[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            rows[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var change = a[i - 1] == b[j - 1] ? 0 : 1;
                var best = Math.Min(Math.Min(rows[i - 1, j] + 1, rows[i, j - 1] + 1), rows[i - 1, j - 1] + change);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    best = Math.Min(best, rows[i - 2, j - 2] + 1);
                }

                rows[i, j] = best;
            }
        }

        return rows[a.Length, b.Length];
    }
}
