/*
 * Keeps the results and messages of a login in two lists; a test passes Success and Failure as the
 * login's actions and reads the lists afterwards.
 */
namespace SupportBridge.Tests.Login;

/// <summary>Records what a login handed to its two actions, and on which thread.</summary>
internal sealed class LoginOutcome
{
    /// <summary>
    /// Taken at construction, so create the object on the thread that steps the host.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public List<LoginResult> Successes { get; } = new();

    public List<string?> Failures { get; } = new();

    public bool OffMainThread { get; private set; }

    public int Count => Successes.Count + Failures.Count;

    public void Success(LoginResult result)
    {
        Note();
        Successes.Add(result);
    }

    public void Failure(string message)
    {
        Note();
        Failures.Add(message);
    }

    private void Note() => OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
}
