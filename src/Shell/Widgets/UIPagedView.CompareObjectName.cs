using System.Globalization;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.Widgets;

public partial class UIPagedView
{
    /// <summary>Orders page objects by name: numeric names first by value, then the rest case-insensitively.</summary>
    public sealed class CompareObjectName : IComparer<Transform>
    {
        public static readonly CompareObjectName Instance = new();

        public int Compare(Transform? s1, Transform? s2)
        {
            var a = s1?.Name ?? string.Empty;
            var b = s2?.Name ?? string.Empty;
            var aNumeric = int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x);
            var bNumeric = int.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var y);
            if (aNumeric && bNumeric)
            {
                return x.CompareTo(y);
            }

            if (aNumeric != bNumeric)
            {
                return aNumeric ? -1 : 1;
            }

            // The program runs without culture data, so the case-blind order is the ordinal one; said
            // here so that hosts with culture data (the tests) sort the pages the same way.
            return string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>Whether the text is a 32-bit integer.</summary>
        public static bool IsNumeric(string? value) => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }
}
