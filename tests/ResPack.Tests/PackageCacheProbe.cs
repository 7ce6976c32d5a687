/*
 * Lets the tests call the package cache's own path join, which throws for names that would leave
 * the folder.
 */
namespace ResPack.Tests;

internal static class PackageCacheProbe
{
    public static string Join(string dir, string name) => Ostrel.ResPack.PackageCache.Inside(dir, name);
}
