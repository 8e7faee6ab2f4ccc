using System.Net.NetworkInformation;

namespace VORN.Engine.Web;

public enum InternetReachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>What the game may ask about the machine it runs on.</summary>
public static class DeviceInfo
{
    /// <summary>Physical memory available to the process, in megabytes.</summary>
    public static int SystemMemoryMegabytes => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Whether any network interface other than loopback is up.</summary>
    public static InternetReachability Reachability
    {
        get
        {
            try
            {
                bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
                return up ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return InternetReachability.NotReachable;
            }
        }
    }

    public static string DeviceName => Environment.MachineName;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
