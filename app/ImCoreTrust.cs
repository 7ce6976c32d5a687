using System.Runtime.InteropServices;

namespace Ostrel.App;

/// <summary>
/// Lets the IM core verify `wss://` addresses of the in-app backend: it reads the certificate to pin
/// from the process environment when the game initialises IM, as the launcher trusts that certificate.
/// </summary>
internal static partial class ImCoreTrust
{
    public const string Variable = "IMSDK_TRUSTED_CERT_FILE";

    /// <summary>Names the certificate unless the environment already names one; call before other threads start.</summary>
    public static void Pin(string certificateFile)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        // The core reads the native environment, which Environment.SetEnvironmentVariable does not change on Linux.
        if (SetEnv(Variable, certificateFile, 1) != 0) Console.Error.WriteLine($"cannot set {Variable}");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
