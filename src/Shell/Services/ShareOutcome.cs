namespace Fernwhistle.Shell.Services;

/// <summary>How a share (or a friend-list request) ended, as the shell reports it.</summary>
public enum ShareOutcome
{
    None = 0,
    Success = 1,
    Fail = 2,
    Cancel = 3,
}

/// <summary>Receives the outcome of the current share.</summary>
public delegate void ShareResultDelegate(ShareOutcome outcome);

/// <summary>Receives a friend-list outcome and the list (none is ever passed).</summary>
public delegate void GetFriendResultDelegate(ShareOutcome outcome, List<string>? friends);
