namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    /// <summary>Seconds of game time between two dot steps.</summary>
    internal float mDotInterval = 0.7f;

    internal string mInfoString = "";
    internal string mFileInfoString = "";
    internal string mDotString = "";
    internal double mLastDotTime;

    /// <summary>Status line <paramref name="info"/>, second line empty; the dots stay as they are.</summary>
    public void SetInfo(string info) => SetInfo(info, string.Empty);

    public void SetInfo(string info, string fileName)
    {
        mInfoString = info;
        mFileInfoString = fileName;
        RefreshInfo();
    }

    // Dots beside nothing read as a stray full stop, so an empty status line shows empty.
    public void RefreshInfo()
    {
        Info!.Text = mInfoString.Length == 0 ? string.Empty : mInfoString + mDotString;
        FileNameInfo!.Text = mFileInfoString;
    }

    // The dots show that something is going on; once the login entry is up nothing is, so they stop.
    private void AnimateDots()
    {
        if (GameStartButtons!.ActiveSelf)
        {
            return;
        }

        if (World.Time.Time - mLastDotTime >= mDotInterval)
        {
            mLastDotTime = World.Time.Time;
            mDotString = mDotString == "..." ? "." : mDotString + ".";
            RefreshInfo();
        }

        World.Frames.RequestFrameAt(mLastDotTime + mDotInterval);
    }
}
