namespace Fernwhistle.Shell.Update;

/// <summary>
/// Why an update cannot go on without the player: the launch screen shows <see cref="PlayerText"/>
/// in its error dialog, whose confirm button starts the game scene, and so the update, again.
/// <see cref="Cause"/> is for the log.
/// </summary>
public sealed record UpdateFailure(UpdateFailureKind Kind, string File, string Cause)
{
    public const string UpdateFailedText = "更新失败";
    public const string DiskFullText = "存储空间不足，请清理后重试";
    public const string UnwritableText = "资源文件无法写入，请检查存储空间和权限后重试";
    public const string ContentMismatchText = "资源文件校验失败，请稍后重试";

    public string PlayerText => Kind switch
    {
        UpdateFailureKind.DiskFull => DiskFullText,
        UpdateFailureKind.Unwritable => UnwritableText,
        UpdateFailureKind.ContentMismatch => ContentMismatchText,
        _ => UpdateFailedText,
    };

    /// <summary>The failure of a file-system step on <paramref name="file"/>: a full disk, or a path the system will not write.</summary>
    public static UpdateFailure Local(string file, Exception error) =>
        new(IsDiskFull(error) ? UpdateFailureKind.DiskFull : UpdateFailureKind.Unwritable, file, error.Message);

    /// <summary>Whether <paramref name="error"/> says the disk (its space, its inodes or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is Transfer.DiskFullException)
            {
                return true;
            }

            if (e is IOException)
            {
                // Unix carries the errno (ENOSPC, EDQUOT); Windows an HRESULT of ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL.
                var code = e.HResult & 0xFFFF;
                if (OperatingSystem.IsWindows() ? code is 112 or 39 : e.HResult is 28 or 122)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

public enum UpdateFailureKind
{
    /// <summary>The manifest could not be had or trusted, or lacks what the scripts need.</summary>
    Manifest,

    /// <summary>A file or folder of the data folder cannot be written: a name the system refuses, something in the way.</summary>
    Unwritable,

    /// <summary>The disk is full.</summary>
    DiskFull,

    /// <summary>A file keeps arriving whole with an MD5 other than the manifest's.</summary>
    ContentMismatch,
}
