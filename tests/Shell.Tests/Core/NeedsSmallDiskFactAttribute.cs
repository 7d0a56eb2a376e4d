namespace Fernwhistle.Shell.Tests.Core;

/// <summary>A fact that is skipped, with the reason, where no small disk can be mounted.</summary>
public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    public NeedsSmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } reason)
        {
            Skip = "Skipped: " + reason + ".";
        }
    }
}
