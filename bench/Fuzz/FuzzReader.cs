namespace Fernwhistle.Bench.Fuzz;

/// <summary>
/// One reader of bytes from outside: seeds made by our own writers, tokens that mean something to it,
/// the largest input it is fed, the reading itself, and the exceptions it documents (any other one is
/// a finding).
/// </summary>
internal sealed record FuzzReader(
    string Name,
    IReadOnlyList<byte[]> Seeds,
    IReadOnlyList<byte[]> Tokens,
    int MaxInputBytes,
    Action<byte[]> Read,
    Func<Exception, bool> IsDocumented);
