/*
 * Turns the measured figures of one StartSeries into paragraphs for the benchmark's report. Most
 * methods follow one pattern: take a median, compare it with a limit from Goals, return null when
 * the limit is kept, and otherwise split the time or memory into parts and name the likely cause.
 * Misses runs the checks for a whole start benchmark and keeps the non-null texts, while
 * ScalingExplanations calls some of them one by one. DataCauses supplies the per-phase causes to
 * both. The code holds no state, and the wording rests on how the App works, so a change there can
 * make a text untrue.
 */
using System.Globalization;
using System.Text;
using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// Why a series of starts missed a target and what would close it, written from the series' own
/// figures: the phases of its starts, the tools, and our own unpacking and hashing measured alone.
/// </summary>
public static class StartExplanations
{
    /// <summary>One text per missed target of a whole start benchmark.</summary>
    public static IReadOnlyList<string> Misses(StartSeries s)
    {
        // The order of these calls is the order of the texts in the report. Add drops the nulls,
        // so an empty list means that no check had anything to say. Download is not among them:
        // here a slow transfer shows up through DataCauses inside the first-start text, and the
        // scaling report asks for Download itself.
        var texts = new List<string>();
        Add(texts, Unpack(s));
        Add(texts, FirstStart(s));
        Add(texts, FirstStartVsPipeline(s));
        Add(texts, WarmStart(s));
        Add(texts, Memory(s));
        Add(texts, Frames(s));
        Add(texts, WindowFrames(s));
        Add(texts, IdleCpu(s));
        return texts;
    }

    /// <summary>Why the first start took longer than the goal over the tools' sum; null when it did not.</summary>
    public static string? FirstStart(StartSeries s)
    {
        // Exactly on the limit counts as met. The limit is a multiple of the tools' median sum,
        // where the tools run one after another; FirstStartVsPipeline judges the same start
        // against the tools run per pack in parallel, so one start can pass here and miss there.
        if (s.FirstBeyondSplash <= Goals.FirstStartOverTools * s.Tools.MedianSum)
        {
            return null;
        }

        var p = new StartFigures(s);
        var text = new StringBuilder();
        text.Append(F($"First start of {Data(s)}: {Units.Seconds(s.FirstBeyondSplash)} beyond the splash against the tools' {Units.Seconds(s.Tools.MedianSum)} ({R(s.FirstBeyondSplash / s.Tools.MedianSum)}×). "));
        text.Append(F($"{Units.Seconds(p.Fixed)} of it does not grow with the data and a warm start pays it too: start-up beyond the splash {Units.Seconds(p.StartUp)}, the configuration after the splash {Units.Seconds(p.Config)}, the script hot update {Units.Seconds(p.Script)}, the start bundle {Units.Seconds(p.Bundle)}. "));
        text.Append(F($"The data work on the path takes {Units.Seconds(p.Data)}, {R(p.Data / s.Tools.MedianSum)}× the tools; on the path: {p.Describe()}."));
        // Without the brief flag each cause comes as whole sentences, so they are appended with a
        // space. There may be none, when the fixed part alone took the start over the goal; the
        // text then ends with the path.
        foreach (string cause in DataCauses(s, p))
        {
            text.Append(' ').Append(cause);
        }

        return text.ToString();
    }

    /// <summary>Why the first start missed its goal over the per-pack pipeline of the same tools; null when it did not.</summary>
    public static string? FirstStartVsPipeline(StartSeries s)
    {
        double pipeline = Measure.Median(s.Tools.Pipeline);
        if (s.FirstBeyondSplash <= Goals.FirstStartOverPipeline * pipeline)
        {
            return null;
        }

        var p = new StartFigures(s);
        // The budget is the limit in seconds. The fixed part is set against this budget, while the
        // data work is set against the bare pipeline time, so the two ratios in the text have
        // different bases and do not add up to the total.
        double budget = Goals.FirstStartOverPipeline * pipeline;
        var parts = new List<(string Name, double Seconds)>
        {
            ("start-up beyond the splash", p.StartUp), ("the configuration after the splash", p.Config), ("the rest of the transfer after the splash", p.Download), ("unpacking after the last download", p.Unpack),
            ("verification", p.Verify), ("the script hot update", p.Script), ("the start bundle", p.Bundle),
        };
        // Names the two parts that took longest. With start-up 0.4 s, unpacking 0.9 s,
        // verification 0.6 s and the others below that, the text reads "unpacking after the last
        // download (...) and verification (...)". The sort is stable, so equal parts keep the
        // order of the list above.
        string largest = string.Join(" and ", parts.OrderByDescending(x => x.Seconds).Take(2).Select(x => F($"{x.Name} ({Units.Seconds(x.Seconds)})")));
        return F($"First start of {Data(s)} against the per-pack pipeline ({ToolBaselines.PipelineWidth} packs at a time, each `curl && unzip -P && md5sum`): {Units.Seconds(s.FirstBeyondSplash)} beyond the splash against {Units.Seconds(pipeline)} ({R(s.FirstBeyondSplash / pipeline)}×, goal {Goals.AtMost(Goals.FirstStartOverPipeline)}, so at most {Units.Seconds(budget)}; the same tools one after another take {Units.Seconds(s.Tools.MedianSum)}). On the App's path: {p.Describe()}. ")
            + F($"The data work on the path takes {Units.Seconds(p.Data)}, {R(p.Data / pipeline)}× the whole pipeline, and the part that does not grow with the data {Units.Seconds(p.Fixed)}, {R(p.Fixed / budget)} of the goal's budget; the largest parts are {largest}.");
    }

    /// <summary>Why the warm start took longer than the goal beyond the splash; null when it did not.</summary>
    public static string? WarmStart(StartSeries s)
    {
        if (s.WarmBeyondSplash <= Goals.WarmStartSeconds)
        {
            return null;
        }

        // The phases are read by position: start-up, configuration, verification, then script hot
        // update and start bundle, which are added up. A change in the order that
        // StartPhases.OfWarmStarts returns would put the wrong names on the figures without any
        // error.
        var phases = StartPhases.OfWarmStarts(s.Warm);
        // The first phase includes the time the splash is shown, which the goal leaves out, so it
        // is taken off. A first phase that lasts 0.3 s longer than the splash gives 0.3 s here.
        double startUp = phases[0].Seconds - StartSeries.SplashSeconds;
        double config = phases[1].Seconds;
        double verify = phases[2].Seconds;
        double rest = phases[3].Seconds + phases[4].Seconds;
        double md5 = Measure.Median(s.Tools.Md5sum);
        // This is the yardstick for the verification, since it too hashes on all processors; the
        // `md5sum` figure is only quoted beside it. Verification of 0.9 s against 0.6 s here is
        // reported as 1.5 times the best that hashing allows.
        double parallel = Measure.Median(s.Tools.OurParallelMd5);
        return F($"Warm start of {Data(s)}: {Units.Seconds(s.WarmBeyondSplash)} beyond the splash. A warm start verifies every file again: {Units.Seconds(verify)} here ({s.World.FileCount} files, {Units.Megabytes(s.World.UnpackedBytes)}; `md5sum` takes {Units.Seconds(md5)}, our MD5 on all {Environment.ProcessorCount} processors {Units.Seconds(parallel)}); the rest is start-up beyond the splash {Units.Seconds(startUp)}, the configuration {Units.Seconds(config)}, script hot update and start bundle {Units.Seconds(rest)}. ")
            + F($"Every file is checked on every start, so the verification stays, bound by hashing on all cores at best ({Units.Seconds(parallel)}, {R(verify / parallel)}× of it here); the part that does not grow with the files takes {Units.Seconds(startUp + config + rest)}, the goal {Goals.WarmStartSeconds} s.");
    }

    /// <summary>Why the first start's peak memory over the idle App grew past the goal; null when it did not.</summary>
    public static string? Memory(StartSeries s)
    {
        double growth = Measure.Median(s.PeakOverIdleRuns);
        double ratio = growth / s.World.ArchiveBytes;
        // Growth over the idle App has no meaning without an idle run, so then nothing is
        // reported. The goal is a ratio to the bytes of the downloaded archives, not to their
        // unpacked size: 300 MB of growth over 200 MB of archives is 1.5.
        if (s.Idle.Count == 0 || ratio <= Goals.PeakOverIdle)
        {
            return null;
        }

        int packs = s.World.Downloaded.Count;
        double warm = Measure.Median(s.WarmPeakOverIdleRuns);
        // What a warm start also needs is taken off first, and the remainder is shared evenly
        // among the packs. Growth of 300 MB with a warm peak of 100 MB and 8 packs gives 25 MB a
        // pack. Separate runs vary, so the warm peak can be the higher one; the result is then 0
        // and not negative.
        double perPack = Math.Max(growth - warm, 0) / packs;
        return F($"Peak memory of a first start of {Data(s)} is {Units.Megabytes(growth)} over the App idle at its loading screen for {Units.Megabytes(s.World.ArchiveBytes)} of archives ({R(ratio)}×). No archive is held in memory: each is unpacked from its download cache file, read as the unpacking goes. ")
            + F($"A warm start, which downloads and unpacks nothing, peaks {Units.Megabytes(warm)} over the idle App: the hand-over (the game's code and metadata images read and loaded, the start bundle, the game's root objects) weighs that much whatever the archives, and outweighs them where they are small. ")
            + F($"The rest, about {Units.Megabytes(perPack)} per pack, is what each of the {packs} packs in flight needs (its download's request and buffers, the copy buffers and inflaters of its unpacking runs) and the heap's growth before a collection; all packs download at once, so bounding how many downloads run at a time would bound the part that grows with the packs; the fixed part is the hand-over's own and would have to shrink there.");
    }

    /// <summary>Why the longest frame of the first starts (median over runs) was over the goal; null when it was not.</summary>
    public static string? Frames(StartSeries s) => Frames(s, s.First, "headless", Goals.HeadlessFrameMs);

    /// <summary>The same for the first starts in the window.</summary>
    public static string? WindowFrames(StartSeries s) => s.Window.Count == 0 ? null : Frames(s, s.Window, "in the window (Xvfb)", Goals.WindowFrameMs);

    /// <summary>
    /// Serves the headless runs and the window runs alike; only the list of runs, the words for
    /// them and the goal differ.
    /// </summary>
    private static string? Frames(StartSeries s, List<AppRun> runs, string how, double goal)
    {
        // A run without frame statistics enters as NaN. A comparison with NaN is false, so a NaN
        // median does not count as a goal that was met.
        if (Measure.Median(runs.Select(r => r.Frames?.LongestMs ?? double.NaN).ToList()) <= goal)
        {
            return null;
        }

        // The goal is tested on the median, but the text describes the run with the longest frame.
        // With longest frames of 40, 55 and 70 ms, 55 is compared with the goal and the 70 ms run
        // is described. Here a run without statistics counts as 0, so it is chosen only if no
        // other run has a longer frame.
        AppRun worst = runs.MaxBy(r => r.Frames?.LongestMs ?? 0)!;
        // Each long-frame line must begin with its milliseconds, written with a decimal point and
        // followed by a space; a line without a space, or with anything else before it, throws.
        // Where turns the rest of the line into a place. Lines at or under the goal are dropped,
        // so the text may list fewer frames than the run recorded.
        var over = (worst.Frames?.LongFrames ?? Array.Empty<string>())
            .Select(l => (Ms: double.Parse(l[..l.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture), Line: l))
            .Where(f => f.Ms > goal)
            .Select(f => F($"{f.Ms:F0} ms in {Where(f.Line)}"))
            .ToList();
        // Needs at least one warm run, because Max throws on an empty list of numbers.
        double warmLongest = s.Warm.Max(r => r.Frames?.LongestMs ?? 0);
        // This looks for the words with which Where begins its fallback answer, so the two must
        // change together. None of the named places contains "a frame after"; "a frame of the
        // script hot update" does not match.
        bool allKnown = !over.Any(o => o.Contains("a frame after", StringComparison.Ordinal));
        return F($"Frames over {goal} ms in the first start {how} of {Data(s)} with the longest frame (of its {worst.Frames?.Frames} frames, {worst.Frames?.WorkFrames} carried work; the longest eight are listed): {string.Join("; ", over)}. ")
            + (allKnown
                ? F($"None of them is in downloading, unpacking or verifying: each is the first time the process does something (loads a scene and installs the adapters, sends a request, reads a configuration, runs the game's code) and comes back at the same place in a warm start (longest {Units.Milliseconds(warmLongest)}), so none grows with the data. ")
                : F($"Not all of them are first uses of something (longest in a warm start: {Units.Milliseconds(warmLongest)}); see the list of long frames. "))
            + "Closing them means taking what those frames do for the first time off the frame: onto a worker while the splash shows, or spread over several frames.";
    }

    /// <summary>Why the window used more CPU at the title screen than the goal; null when it did not, or was not measured.</summary>
    public static string? IdleCpu(StartSeries s)
    {
        var cpu = s.IdleCpuRuns;
        if (s.WindowIdle.Count == 0)
        {
            return null;
        }

        // The window ran but no CPU reading came out of it. That is reported as a text, so a
        // non-null result does not by itself mean that the goal was missed.
        if (cpu.Count == 0)
        {
            return "The window's CPU at the title screen was not read: the App's process was not found below xvfb-run, or it ended before the reading.";
        }

        double median = Measure.Median(cpu);
        if (median <= Goals.IdleWindowCpuPercent)
        {
            return null;
        }

        // Frames of the whole run divided by the time of its last output line, which makes it an
        // average over start and idling. A run with 1200 frames whose last line came at 20 s gives
        // 60 a second. Runs without statistics or without output are left out.
        var rates = s.WindowIdle.Where(r => r.Frames != null && r.Lines.Count > 0).Select(r => r.Frames!.Frames / r.Lines[^1].Seconds).ToList();
        if (rates.Count == 0)
        {
            return F($"The window at the game's title screen uses {Units.Percent(median)} of one core (goal {Goals.AtMost(Goals.IdleWindowCpuPercent)} %); its frame statistics were not read, so how often it drew is not known.");
        }

        double perSecond = Measure.Median(rates);
        // The percentage of one core becomes CPU milliseconds per second, then per frame: 30 % is
        // 300 ms each second, and at 60 frames a second that is 5 ms a frame.
        double msPerFrame = median / 100 * 1000 / perSecond;
        // The threshold lies above the display's 60 a second, so a loop that runs a little fast,
        // say at 65, still counts as keeping pace and the cost is laid on the single frame.
        string cause = perSecond > 75
            ? F($"the loop ran faster than the display's 60 a second, so much of that is frames nobody sees")
            : F($"the loop kept near the display's pace, so the cost is in each frame: about {msPerFrame:F1} ms of CPU a frame for the update, the poll and the drawing (software GL under Xvfb, on the CPU)");
        return F($"The window at the game's title screen uses {Units.Percent(median)} of one core (goal {Goals.AtMost(Goals.IdleWindowCpuPercent)} %). Its warm starts in the window ran {perSecond:0} frames a second on average, start and idling together: {cause}.");
    }

    /// <summary>Why the App's unpacking took longer than the goal over `unzip -P`; null when it did not.</summary>
    public static string? Unpack(StartSeries s)
    {
        double ours = Measure.Median(s.UnpackRuns);
        double unzip = Measure.Median(s.Tools.Unzip);
        if (ours <= Goals.UnpackOverUnzip * unzip)
        {
            return null;
        }

        // These two runs of our own unpacker split the App's time: quiet is the unpacking alone,
        // logged adds the log lines, and what the App takes beyond them comes from the App around
        // the unpacker.
        double quiet = Measure.Median(s.Tools.OurQuietUnzip);
        double logged = Measure.Median(s.Tools.OurLoggedUnzip);
        double downloads = Measure.Median(s.DownloadRuns);
        var p = new StartFigures(s);
        var text = F($"The App's unpacking of {Data(s)} takes {Units.Seconds(ours)} against `unzip -P`'s {Units.Seconds(unzip)} ({R(ours / unzip)}×). ");
        text += F($"Our unpacker on the same archive files, all at once on the App's unpack workers inside the benchmark's warmed process, takes {Units.Seconds(quiet)} without log lines and {Units.Seconds(logged)} with the log callback of an archive unpacked once whole, two lines per file ({R(quiet / unzip)}× and {R(logged / unzip)}× unzip). ");
        // The log lines are blamed only when they alone carry the unpacker over the limit. Suppose
        // the limit were 3 s: quiet 2.5 s and logged 3.5 s would lay 1 s on the lines, while quiet
        // 3.2 s would skip this part, as the unpacker is then over without them.
        if (quiet <= Goals.UnpackOverUnzip * unzip && logged > Goals.UnpackOverUnzip * unzip)
        {
            double lines = s.UnpackLogLines;
            text += F($"Without log lines the unpacker meets the goal; the unpacking's log lines ({lines:0} for {s.World.FileCount} files in the App's first start: two a file of an archive unpacked once whole, one of an archive unpacked as it arrives, from every unpack worker at once into the one log console) cost {Units.Seconds(logged - quiet)} at two a file in our unpacker alone and take it over: a log console that many threads can write to without waiting on each other, or fewer lines per pack, would close that part. ");
        }

        // One of the two endings is added in either case, also after the paragraph on log lines.
        // In the second one the App's time is over the limit and quiet is not, so the difference
        // between them is what remains to be explained.
        text += quiet > Goals.UnpackOverUnzip * unzip
            ? "The unpacker itself is over the goal, with every pack's entries already unpacked in runs on all the unpack workers (one core is left to the frame loop and the network): what is left is the work of each entry (decryption, inflating, the file's creation and write), which only a cheaper decryptor, inflater or file system would make smaller."
            : F($"The unpacker itself meets the goal; the rest of the App's span, {Units.Seconds(Math.Max(ours - quiet, 0))}, is the App's own: the span begins with the first entry written or archive arrived and so holds the part of the transfer that ran beside it (downloads {Units.Seconds(downloads)}, unpacking beside them {Units.Seconds(p.UnpackBesideTransfer)}, unpacking after the last download {Units.Seconds(p.Unpack)}), and it is a new process, whose unpacking code runs for the first time while its frame loop, downloads and log run beside it.");
        return text;
    }

    /// <summary>Why the downloads took longer than the goal over curl; null when they did not.</summary>
    public static string? Download(StartSeries s)
    {
        double ours = Measure.Median(s.DownloadRuns);
        double curl = Measure.Median(s.Tools.Curl);
        if (ours <= Goals.DownloadOverCurl * curl)
        {
            return null;
        }

        return F($"Downloads of {s.World.Downloaded.Count} archives ({Data(s)}) take {Units.Seconds(ours)} against `curl --parallel`'s {Units.Seconds(curl)} ({R(ours / curl)}×): each download is one GET (its answer gives the size and validators), an archive of 1 MB or more fetches its tail beside it, and a finished download is seen at the frame loop's next frame and reported at the one after, while curl ends each transfer where it stands.");
    }

    /// <summary>The data phases that ran well over their tool, each with its cause and cure.</summary>
    public static IEnumerable<string> DataCauses(StartSeries s, StartFigures p, bool brief = false)
    {
        // An iterator: nothing is computed until the caller enumerates, and a second enumeration
        // computes it again. The brief forms are fragments for joining with semicolons, the others
        // full sentences.
        double curl = Measure.Median(s.Tools.Curl);
        double unzip = Measure.Median(s.Tools.Unzip);
        double md5 = Measure.Median(s.Tools.Md5sum);
        double quiet = Measure.Median(s.Tools.OurQuietUnzip);
        double logged = Measure.Median(s.Tools.OurLoggedUnzip);
        double parallel = Measure.Median(s.Tools.OurParallelMd5);
        int files = s.World.FileCount;
        // A cause must pass two tests, the ratio of the goal and more than 0.05 s over the tool,
        // so that very short phases do not produce one. Downloads of 0.06 s against 0.02 s are
        // three times the tool but only 0.04 s over, and stay unmentioned. The unpacking and
        // verification below follow the same rule.
        if (p.TransferSeconds > Goals.DownloadOverCurl * curl && p.TransferSeconds - curl > 0.05)
        {
            yield return brief
                ? F($"downloads {Units.Seconds(p.TransferSeconds)} against curl's {Units.Seconds(curl)} ({s.World.Downloaded.Count} archives, each seen done at the frame loop's next frame)")
                : F($"Downloads take {Units.Seconds(p.TransferSeconds)} against curl's {Units.Seconds(curl)} for {s.World.Downloaded.Count} archives: each download is one GET (its answer gives the size and validators), an archive of 1 MB or more fetches its tail beside it, and a finished download is seen at the frame loop's next frame and reported at the one after.");
        }

        // Only the unpacking left after the last download is judged here, because that is what
        // lengthens the start. Unpack judges the whole unpacking span instead, so the two can
        // disagree for the same series.
        if (p.Unpack > Goals.UnpackOverUnzip * unzip && p.Unpack - unzip > 0.05)
        {
            // Splits the time into log lines and the App's own share. With quiet 1.0 s, logged 1.3
            // s and 1.8 s in the App, the lines cost 0.3 s and 0.5 s remains. If logged measures
            // below quiet, the lines count as 0 and quiet is taken off. The remainder can be
            // negative; it is mentioned only above 0.05 s.
            double lines = Math.Max(0, logged - quiet);
            double rest = p.Unpack - Math.Max(quiet, logged);
            yield return brief
                ? F($"unpacking after the last download {Units.Seconds(p.Unpack)} against unzip's {Units.Seconds(unzip)} (our unpacker alone {Units.Seconds(quiet)}, with two log lines per file {Units.Seconds(logged)})")
                : F($"Unpacking after the last download takes {Units.Seconds(p.Unpack)} against `unzip -P`'s {Units.Seconds(unzip)}. Our unpacker on the same archives takes {Units.Seconds(quiet)} alone and {Units.Seconds(logged)} with the unzip callback of an archive unpacked once whole, two log lines per file (the App's first start wrote {s.UnpackLogLines:0} for {files} files)")
                    + (brief ? string.Empty : lines > 0.05 ? F($": the lines cost {Units.Seconds(lines)}, which logging one line per pack would save.") : ".")
                    + (!brief && rest > 0.05 ? F($" The remaining {Units.Seconds(rest)} is the App's alone (its unpacking runs beside its frame loop, and the harness reads every line from its pipe) and is not broken down further here.") : string.Empty);
        }

        if (p.Verify > Goals.VerifyOverParallelHashing * parallel && p.Verify - parallel > 0.05)
        {
            yield return brief
                ? F($"verification {Units.Seconds(p.Verify)} against our MD5 of the same files on all processors {Units.Seconds(parallel)} (one log line per file)")
                : F($"Verification takes {Units.Seconds(p.Verify)} against our MD5 of the same files on all processors, {Units.Seconds(parallel)} (`md5sum` on one: {Units.Seconds(md5)}): the rest is the log line of each file ({files} here) and the frames that take the digests in list order.");
        }
    }

    private static string Where(string longFrame)
    {
        // The first marker that matches wins, so the first frame is named as such even if its line
        // holds a later marker too. The word after the number matters: "frame 1 at" does not match
        // "frame 12 at".
        if (longFrame.Contains("frame 1 at", StringComparison.Ordinal))
        {
            return "the first frame (first scene, adapters)";
        }

        // This marker and those below are pieces of log text, compared exactly. If the logging
        // code words its line differently, the frame falls through to the quoted form at the end,
        // and Frames then no longer calls all places known.
        if (longFrame.Contains("HotPathGetter", StringComparison.Ordinal))
        {
            return "the frame of the first web request (the configuration fetch)";
        }

        if (longFrame.Contains("服务端的热更新配置表", StringComparison.Ordinal))
        {
            return "the frame that reads the server's configuration (first JSON read)";
        }

        if (longFrame.Contains("[GameInit]", StringComparison.Ordinal))
        {
            return "the hand-over frame (the game's root objects)";
        }

        if (longFrame.Contains("LoadMetadataFroAOTAssembly", StringComparison.Ordinal))
        {
            return "a frame of the script hot update (metadata images)";
        }

        // The 7 is the length of "after: ", so the quote starts with the log line itself; without
        // that marker the whole text is quoted.
        int after = longFrame.IndexOf("after: ", StringComparison.Ordinal);
        string line = after < 0 ? longFrame : longFrame[(after + 7)..];
        // The cut to 80 characters comes before the escaping, so it cannot split an escaped sign,
        // though the result may be longer than 80. The opening words are the ones Frames searches
        // for.
        return "a frame after \"" + (line.Length > 80 ? line[..80] + "..." : line).Replace("<", "&lt;", StringComparison.Ordinal) + "\"";
    }

    private static void Add(List<string> texts, string? text)
    {
        if (text != null)
        {
            texts.Add(text);
        }
    }

    private static string Data(StartSeries s) => s.World.Shape.ToString();

    private static string R(double ratio) => BenchSummary.Ratio(ratio);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is set, so decimals have
    /// a point on every machine. A sum of interpolated strings is already a plain string and does
    /// not fit this parameter, which is why each piece of a long text is wrapped by itself.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
