namespace Fernwhistle.Engine.App;

/// <summary>How the machine reaches the network, read from its interfaces.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
