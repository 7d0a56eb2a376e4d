namespace Fernwhistle.Shell.Platform.Social;

/// <summary>The state a social SDK result carries; an SDK may also send values outside this list.</summary>
public enum SocialResultState
{
    Begin = 0,
    Success = 1,
    Fail = 2,
    Cancel = 3,
    BeginUpload = 4,
}
