using System.Net.NetworkInformation;

namespace Platform.Services;

/// <summary>Whether any network is up. Carrier data and a local network both count as reachable.</summary>
public static class NetworkReachability
{
    public static bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}
