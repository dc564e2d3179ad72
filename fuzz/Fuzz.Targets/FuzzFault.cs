namespace Launcher.Fuzz;

/// <summary>An invariant a target checks after the parser ran, found broken: a fault like any escaped exception.</summary>
public sealed class FuzzFault : Exception
{
    /// <summary>A fault that says which invariant broke.</summary>
    public FuzzFault(string message)
        : base(message)
    {
    }
}
