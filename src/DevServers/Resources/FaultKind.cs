/*
 * Carries the one fault FaultPlan picks per resource request to ResourceServer's switch; delay
 * travels separately.
 */
namespace Fernwhistle.DevServers.Resources;

internal enum FaultKind
{
    None,
    ErrorStatus,
    Truncate,
    WrongContent,
    Abort,
}
