using Velmor.Lua;
using System.Globalization;

namespace VelmorFramework;

public static class VelmorUtil
{
    /// <summary>The current local date and time in <paramref name="format"/>, culture-independent.</summary>
    public static string GetDate(string format) => DateTime.Now.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The platform flag scripts branch on; the client is packaged as the Android build.</summary>
    public static string GetPlatformFlag() => "Android";
}
