using System.Runtime.InteropServices;
using Ostrel.Engine;
using Ostrel.Game;

namespace Ostrel.App;

/// <summary>
/// Lets the IM core verify `wss://` addresses with the certificates the app trusts: the core reads the
/// one it pins from the process environment when the game initialises IM.
/// </summary>
internal static partial class ImCoreTrust
{
    /// <summary>
    /// Names the first certificate file of the trusted list, unless the environment already names one;
    /// call before other threads start.
    /// </summary>
    public static void Pin()
    {
        const string variable = ImHandOff.TrustedCertificateVariable;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable))) return;
        if (WebTrust.CertificateFiles is not [var certificateFile, ..]) return;
        // The core reads the native environment, which Environment.SetEnvironmentVariable does not change on Linux.
        if (SetEnv(variable, certificateFile, 1) != 0) Console.Error.WriteLine($"cannot set {variable}");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
