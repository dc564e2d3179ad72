/*
 * Replays the stored input files of each fuzz target as ordinary xunit tests. The target names
 * drive the theory, one run per name; a run gathers that name's files, feeds them to one target
 * instance and reports the faults together. A second test keeps the corpus folders and the target
 * names in step.
 */
using Launcher.Fuzz;
using TestSupport;

namespace Fuzz.Tests;

/// <summary>
/// The committed corpus of every fuzz target, and every input that once made a fault, replayed
/// through the target without the fuzzer: each must be taken or refused the way its parser promises.
/// </summary>
public class CorpusReplayTests
{
    public static TheoryData<string> Targets() => new(FuzzTargets.Names);

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryCommittedInputIsTakenOrRefusedAsPromised(string name)
    {
        string[] inputs = InputsOf(name);
        // The corpus folder is checked by itself, since regression inputs alone would also make
        // the list non-empty.
        Assert.NotEmpty(Directory.GetFiles(RepositoryRoot.Combine("fuzz", "corpus", name)));

        using var sandbox = new TempFolder("fuzz-replay-");
        IFuzzTarget target = FuzzTargets.Create(name, sandbox.Path);
        var faults = new List<string>();
        foreach (string input in inputs)
        {
            try
            {
                target.Run(File.ReadAllBytes(input));
            }
            catch (Exception e)
            {
                // An exception that escapes the target is the fault; collecting them lets one run
                // name each bad input instead of stopping at the first.
                faults.Add($"{Path.GetRelativePath(RepositoryRoot.Path, input)}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} of {inputs.Length} inputs made a fault:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void EveryTargetHasACorpusAndEveryCorpusATarget()
    {
        string[] folders = Directory.GetDirectories(RepositoryRoot.Combine("fuzz", "corpus")).Select(Path.GetFileName).ToArray()!;
        Assert.Equal(FuzzTargets.Names.Order(), folders.Order());
    }

    private static string[] InputsOf(string name)
    {
        string regressions = RepositoryRoot.Combine("fuzz", "regressions", name);
        // The corpus folder must exist, the regressions folder need not. Ordinal order makes the
        // replay order independent of the file system.
        return Directory.GetFiles(RepositoryRoot.Combine("fuzz", "corpus", name))
            .Concat(Directory.Exists(regressions) ? Directory.GetFiles(regressions) : [])
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
