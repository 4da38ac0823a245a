namespace Vantage.Tests.Desktop;

/// <summary>A theory over the player packages: skipped unless VANTAGE_PACKAGES names the folder scripts/package.sh filled.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        if (PackageFiles.Folder is null) Skip = "no packages: run scripts/package.sh, then the tests with VANTAGE_PACKAGES=dist";
    }
}
