/*
 * Plays two starts of the updater against a test server: the first installs version 1 of a pack,
 * then version 2 is served and the second start has to bring the installed folder up to it. Each
 * test makes the second start take another path, through ranges, a fallback to the whole archive,
 * or a failed verification. The outcome is judged from the requests the server recorded, the log
 * lines and the files on disk. Requests are counted before the step under test, so those of the
 * first install stay out of the checks.
 */
using TestSupport;

namespace Inner.Tests.ResourceUpdate;

/// <summary>
/// A release that changes a few files of an installed pack: the next start fetches only those
/// entries' ranges, keeps the rest from the installed folder, and ends with the release's tree
/// exactly; where ranges do not hold, the whole archive gives the same tree.
/// </summary>
public sealed class DeltaUpdateFlowTests : IDisposable
{
    private readonly UpdateFlowHarness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_changed_pack_is_fetched_in_pieces_or_whole_and_ends_as_the_release(bool serverIgnoresRanges)
    {
        h.Package(UpdateFlowHarness.Config(1));
        // The entry names carry their own "art/" folder inside the pack "art", so the first file
        // is installed as art/art/f00.txt under the data folder.
        var files = Enumerable.Range(0, 30).Select(i => ($"art/f{i:D2}.txt", Text(i))).ToArray();
        h.Serve(UpdateFlowHarness.Config(1, h.Pack("art", "1", files)));
        h.StartUpdate();
        h.StepUntilOver();

        var changed = files.ToArray();
        changed[7] = (changed[7].Item1, Text(1007));
        // Version 2 differs in two entries, the rewritten f07.txt and a file in a folder that
        // version 1 did not have; the other 29 must survive from the installed copy.
        var release = changed.Append(("art/new/added.txt", Text(2000))).ToArray();
        var art2 = h.Pack("art", "2", release);
        h.Serve(UpdateFlowHarness.Config(1, art2));
        if (serverIgnoresRanges)
        {
            // With tails included, even the request for the archive's end gets no range, so the
            // delta cannot get as far as reading the directory.
            h.Server.AddFault("/packs/art_2.zip", ServerFault.IgnoreRange().OnTailsToo(), times: 10);
        }

        h.Restart();
        int before = h.Server.Requests.Count;
        h.StartUpdate();
        h.StepUntilOver();

        var requests = h.Server.Requests.Skip(before).Where(r => r.Path == "/packs/art_2.zip").ToList();
        if (serverIgnoresRanges)
        {
            Assert.Contains(requests, r => r.Method == "GET" && r.Range == null);
            Assert.True(h.Host.Logged("the whole archive is fetched"));
        }
        else
        {
            // This passes on an empty list too; the log line checked next is what shows that a
            // delta took place.
            Assert.All(requests, r => Assert.NotNull(r.Range));
            Assert.True(h.Host.Logged("entries fetched in 1 ranges"));
        }

        var tree = Directory.GetFiles(h.DataPath("art"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(h.DataPath("art"), f).Replace('\\', '/'), File.ReadAllText);
        // Comparing the full sets of names catches leftovers as well as missing files; the
        // contents are compared after that.
        Assert.Equal(release.Select(f => f.Item1).Order(StringComparer.Ordinal), tree.Keys.Order(StringComparer.Ordinal));
        Assert.All(release, f => Assert.Equal(f.Item2, tree[f.Item1]));
        Assert.Empty(Directory.GetFileSystemEntries(h.DataPath("Temp")));
        Assert.False(h.QuestionShowing);
    }

    [Theory]
    [InlineData("most files changed")]
    [InlineData("ranges ignored")]
    public void A_delta_that_falls_back_to_the_whole_archive_fetches_the_tail_once(string why)
    {
        h.Package(UpdateFlowHarness.Config(1));
        var files = Enumerable.Range(0, 30).Select(i => ($"art/f{i:D2}.txt", Text(i))).ToArray();
        h.Serve(UpdateFlowHarness.Config(1, h.Pack("art", "1", files)));
        h.StartUpdate();
        h.StepUntilOver();

        // In the first case all 30 files get new text, so little is left to keep. In the other
        // only f07.txt changes, and the server's refusal of ranges is what forces the fallback.
        var release = files.Select((f, i) => (f.Item1, why == "most files changed" ? Text(3000 + i) : f.Item2)).ToArray();
        release[7] = (release[7].Item1, Text(1007));
        h.Serve(UpdateFlowHarness.Config(1, h.Pack("art", "2", release)));
        if (why == "ranges ignored")
        {
            // Unlike the fault in the test above, this one leaves tail requests alone: the
            // directory arrives, and only the ranges for entries fail.
            h.Server.AddFault("/packs/art_2.zip", ServerFault.IgnoreRange(), times: 10);
        }

        h.Restart();

        // Every size unpacks as it arrives: the whole download wants the directory too.
        Bridge.Settings.BuildSettings.Current.StreamingUnpackFromMB = 0;
        int before = h.Server.Requests.Count;
        h.StartUpdate();
        h.StepUntilOver();

        var gets = h.Server.Requests.Skip(before).Where(r => r.Path == "/packs/art_2.zip" && r.Method == "GET").ToList();
        // A range of the form "bytes=-N" asks for the last N bytes, where a zip keeps its
        // directory. Exactly one such request means that the whole download reused the tail the
        // delta had already fetched.
        Assert.Single(gets, r => r.Range?.StartsWith("bytes=-", StringComparison.Ordinal) == true);
        Assert.Contains(gets, r => r.Range == null);
        Assert.True(h.Host.Logged("the whole archive is fetched"));
        var tree = Directory.GetFiles(h.DataPath("art"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(h.DataPath("art"), f).Replace('\\', '/'), File.ReadAllText);
        Assert.Equal(release.Select(f => f.Item1).Order(StringComparer.Ordinal), tree.Keys.Order(StringComparer.Ordinal));
        Assert.All(release, f => Assert.Equal(f.Item2, tree[f.Item1]));
    }

    [Fact]
    public void A_pack_that_fails_its_verification_after_a_delta_is_fetched_whole()
    {
        h.Package(UpdateFlowHarness.Config(1));
        var files = Enumerable.Range(0, 30).Select(i => ($"art/f{i:D2}.txt", Text(i))).ToArray();
        h.Serve(UpdateFlowHarness.Config(1, h.Pack("art", "1", files)));
        h.StartUpdate();
        h.StepUntilOver();

        // An installed file damaged in place, its size kept: the delta trusts it, the verification does not.
        string damaged = h.DataPath("art", "art", "f03.txt");
        // f03.txt is the same in both versions, so the delta keeps the installed copy and carries
        // the damage into version 2, where its digest no longer matches.
        File.WriteAllText(damaged, new string('x', File.ReadAllText(damaged).Length));
        var changed = files.ToArray();
        changed[20] = (changed[20].Item1, Text(1020));
        h.Serve(UpdateFlowHarness.Config(1, h.Pack("art", "2", changed)));
        h.Restart();
        h.StartUpdate();
        h.StepUntilQuestion();
        Assert.StartsWith("文件校验失败", h.QuestionText);
        // Taken once the question is up, so that only requests made after the confirmation count
        // below.
        int before = h.Server.Requests.Count;

        h.Confirm();
        h.StepUntilOver();

        // A second delta would keep the damaged file again; only a request without a range shows
        // that the retry dropped the installed copy.
        Assert.Contains(h.Server.Requests.Skip(before), r => r.Path == "/packs/art_2.zip" && r.Method == "GET" && r.Range == null);
        Assert.Equal(Text(3), File.ReadAllText(damaged));
        Assert.Equal(Text(1020), File.ReadAllText(h.DataPath("art", "art", "f20.txt")));
    }

    // About 20 KB of text that differs with the seed.
    private static string Text(int seed)
    {
        // A fixed seed gives the same text on every call, so a test can compute the expected
        // content again, as with Text(3), instead of keeping it.
        var random = new Random(seed);
        // Each of the 2500 letters is followed by a space about one time in nine, which makes
        // roughly 2780 characters.
        return string.Concat(Enumerable.Range(0, 2500).Select(_ => (char)('a' + random.Next(26)) + (random.Next(9) == 0 ? " " : string.Empty)));
    }
}
