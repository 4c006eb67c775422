namespace Tavrin;

/// <summary>The build's version texts.</summary>
public static class CurrentBundleVersion
{
    public static readonly string Major = "1.0.21";
    public static readonly string Minor = "";
}
