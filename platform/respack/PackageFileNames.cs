namespace Ostrel.ResPack;

/// <summary>File names of a package, shared by the packer and the app.</summary>
public static class PackageFileNames
{
    /// <summary>The published version of a package, as text.</summary>
    public static string VersionFile(string packageName) => packageName + ".version";

    /// <summary>The signed manifest of one version.</summary>
    public static string ManifestFile(string packageName, string version) => $"{packageName}_{version}.manifest";

    /// <summary>The list of package files that ship inside the app.</summary>
    public const string BuiltinFileList = "BuiltinFiles.json";

    /// <summary>Folder of the packages inside the app's built-in assets, and of the simulated builds.</summary>
    public const string PackagesFolder = "ResPack";

    /// <summary>The public key that manifests are checked against, as PEM, beside the built-in packages.</summary>
    public const string ManifestKeyFile = "manifest-signing.pub.pem";

    /// <summary>
    /// True for a bare file name: no folder part, no "..", nothing rooted, only characters a
    /// file name can carry everywhere. Anything else from a manifest is refused.
    /// </summary>
    public static bool IsPlainFileName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name is "." or "..") return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return !name.StartsWith('.');
    }

    /// <summary>A package version is used in file names: the same rule applies.</summary>
    public static bool IsPlainVersion(string version) => IsPlainFileName(version);

    /// <summary>
    /// Orders two version names as version numbers (two to four parts, missing parts lowest); a name
    /// that is no version number counts as 1.0.0.
    /// </summary>
    public static int CompareVersions(string a, string b) => AsNumber(a).CompareTo(AsNumber(b));

    private static Version AsNumber(string v) => Version.TryParse(v, out var n) ? n : new Version(1, 0, 0);
}
