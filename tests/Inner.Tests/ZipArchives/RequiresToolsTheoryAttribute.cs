namespace Inner.Tests.ZipArchives;

/// <summary>A theory that is skipped, with the reason, when a command-line tool is not on the PATH.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class RequiresToolsTheoryAttribute : TheoryAttribute
{
    public RequiresToolsTheoryAttribute(params string[] tools)
    {
        string[] missing = tools.Where(t => RequiresToolsFactAttribute.FindOnPath(t) == null).ToArray();
        if (missing.Length > 0)
        {
            Skip = RequiresToolsFactAttribute.MissingReason(missing);
        }
    }
}
