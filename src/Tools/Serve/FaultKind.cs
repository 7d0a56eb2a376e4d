/*
 * Names the kinds of fault, with None as the default value.
 */
namespace Fernwhistle.Tools.Serve;

internal enum FaultKind
{
    None,
    ErrorStatus,
    Truncate,
    WrongContent,
    Abort,
}
