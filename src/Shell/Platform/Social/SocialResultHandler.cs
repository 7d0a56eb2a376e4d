namespace Fernwhistle.Shell.Platform.Social;

/// <summary>
/// One answer of the social SDK, on the main thread: the request it answers, its state, the platform
/// code and the result map (which may be missing, and whose values may be of any kind).
/// </summary>
public delegate void SocialResultHandler(int requestId, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result);
