/*
 * Distinguishes no connection, which is also the enum's default value, from carrier-data and
 * local-network access.
 */
namespace Zorvane.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
