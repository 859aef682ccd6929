using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform;

namespace ZelvanSdk;

/// <summary>Asks the system's connectivity service, through the Java interop layer, whether a network is there.</summary>
public sealed class AndroidInternetConnectionTester : Component
{
    public const string CONNECTIVITY_SERVICE = "connectivity";

    /// <summary>True when there is an active network that is connected or connecting.</summary>
    public static bool IsInternetConnected()
    {
        Log.Info("IsInternetConnected");
        var manager = GetConnectivityManager();
        if (manager is null)
        {
            Log.Info("IsInternetConnected: couldn't get ConnectionManager. Cannot test for internet connectivity.'");
            return false;
        }

        Log.Info("IsInternetConnected: got ConnectionManager");
        var network = manager.Call("getActiveNetworkInfo");
        return network is not null && network.CallBoolean("isConnectedOrConnecting");
    }

    private static JavaObject? GetConnectivityManager()
    {
        Log.Info("GetConnectivityManager");
        var activity = new JavaClass(JavaClassNames.EnginePlayer).GetStatic("currentActivity");
        return activity?.Call("getSystemService", CONNECTIVITY_SERVICE);
    }
}
