namespace Launcher.Fuzz;

/// <summary>One parser of outside bytes, driven by the fuzzer or by the replay of the committed corpus.</summary>
public interface IFuzzTarget
{
    /// <summary>The target's name: its corpus folder and its argument on the command line.</summary>
    string Name { get; }

    /// <summary>
    /// Feeds one input to the parser. Returns when the parser took the input or refused it the way
    /// it documents; any exception that escapes is a fault in the parser (or a broken invariant that
    /// the target checks), and the fuzzer records it as a crash.
    /// </summary>
    void Run(byte[] input);
}
