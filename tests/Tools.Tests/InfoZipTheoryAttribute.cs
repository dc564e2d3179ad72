namespace Tools.Tests;

/// <summary>A theory that needs the standard zip tool; skipped, with the way to get it, where it is not installed.</summary>
public sealed class InfoZipTheoryAttribute : TheoryAttribute
{
    public InfoZipTheoryAttribute()
    {
        if (InfoZip.ZipPath == null)
        {
            Skip = "zip is not installed (apt-get install -y zip unzip)";
        }
    }
}
