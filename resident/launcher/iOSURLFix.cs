/// <summary>Browser and installed-app services of the iPhone build; absent in this build.</summary>
public class iOSURLFix
{
    public iOSURLFix() { }

    public static void OpenURLInBrowser(string url) { }

    public static bool CheckIsAppInstalled(string url) => false;

    public static bool CheckPiNetworkInstalled() => false;

    public static bool CheckOKXInstalled() => false;

    public static bool CheckMetaMaskInstalled() => false;
}
