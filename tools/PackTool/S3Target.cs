using System.Text.RegularExpressions;

namespace Launcher.Tools.PackTool;

/// <summary>Where in an object store a release tree goes: "s3://BUCKET/PREFIX", the prefix standing for the tree's root.</summary>
public sealed partial record S3Target(string Bucket, string Prefix)
{
    /// <summary>Reads "s3://BUCKET" or "s3://BUCKET/PREFIX".</summary>
    /// <exception cref="PackToolException">Not an s3:// address with a valid bucket name and a plain prefix.</exception>
    public static S3Target Parse(string address)
    {
        const string Scheme = "s3://";
        if (!address.StartsWith(Scheme, StringComparison.Ordinal))
        {
            throw new PackToolException($"The upload target '{address}' is not of the form s3://BUCKET/PREFIX.");
        }

        string rest = address[Scheme.Length..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        string bucket = slash < 0 ? rest : rest[..slash];
        string prefix = slash < 0 ? string.Empty : rest[(slash + 1)..].Trim('/');
        if (!BucketName().IsMatch(bucket))
        {
            throw new PackToolException($"'{bucket}' in '{address}' is not a bucket name (3 to 63 lower-case letters, digits, '.' and '-').");
        }

        if (prefix.Split('/').Any(part => part is "." or ".." || (part.Length == 0 && prefix.Length > 0)) || prefix.Any(char.IsControl))
        {
            throw new PackToolException($"The prefix '{prefix}' in '{address}' has an empty, '.' or '..' segment.");
        }

        return new S3Target(bucket, prefix);
    }

    /// <summary>The object key of a file of the tree, by its path below the tree's root with "/" separators.</summary>
    public string Key(string relativePath) => Prefix.Length == 0 ? relativePath : Prefix + "/" + relativePath;

    /// <summary>The prefix every key of the tree starts with, for listing.</summary>
    public string ListPrefix => Prefix.Length == 0 ? string.Empty : Prefix + "/";

    /// <summary>The tree's root at a path-style endpoint address: what the store serves its readers.</summary>
    public string PathStyleUrl(string endpoint) => endpoint.TrimEnd('/') + "/" + Bucket + (Prefix.Length == 0 ? string.Empty : "/" + Prefix);

    /// <inheritdoc />
    public override string ToString() => "s3://" + Bucket + (Prefix.Length == 0 ? string.Empty : "/" + Prefix);

    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,61}[a-z0-9]$", RegexOptions.CultureInvariant)]
    private static partial Regex BucketName();
}
