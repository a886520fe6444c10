using System.Runtime.InteropServices;

namespace Overcity.Engine.Raylib;

/// <summary>Settings the GL driver reads from the process's environment when the window's context is made.</summary>
internal static partial class DriverSettings
{
    // Mesa's switch for running the GL calls on a driver thread.
    private const string DriverThreadVariable = "mesa_glthread";

    /// <summary>
    /// Asks Mesa to run the GL calls on a thread of its own, unless the environment already says either way.
    /// Set in the process's own C environment: the runtime's managed copy is not what the driver reads.
    /// </summary>
    public static void AskForDriverThread()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        if (Environment.GetEnvironmentVariable(DriverThreadVariable) is not null)
        {
            return;
        }
        _ = SetEnv(DriverThreadVariable, "true", 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
