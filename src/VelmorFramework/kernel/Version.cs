/*
 * Holds the client version as a constant, compiled into the code that reads it.
 */
using Velmor.Lua;
namespace VelmorFramework;

public static class Version
{
    public const string CLIENT_VERSION = "1.10.0.1";
}
