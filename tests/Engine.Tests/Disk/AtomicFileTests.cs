using System.Text;
using Engine.Platform;

namespace Engine.Tests.Disk;

public sealed class AtomicFileTests : IDisposable
{
    private const string Old = "old content";
    private const string New = "new content, longer than the old";
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("atomic-file-");

    private string Target => Path.Combine(dir.FullName, "data.json");

    private string Partial => Target + AtomicFile.PartialSuffix;

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// What stands at the target and at the partial file's place before the write, whether the
    /// writer fails half-way, and what the target holds afterwards ("folder": a folder, untouched).
    /// </summary>
    [Theory]
    [InlineData("file", "none", false, New, false)] // replaced over an existing file
    [InlineData("none", "none", false, New, false)] // first write
    [InlineData("file", "stale", false, New, false)] // a crashed write's leftover is written over
    [InlineData("file", "none", true, Old, true)] // failure mid-write: the old file stays whole
    [InlineData("none", "none", true, null, true)] // failure mid-write of a first write: nothing at all
    [InlineData("folder", "none", false, "folder", true)] // the target is a folder
    [InlineData("file", "folder", false, Old, true)] // a folder stands where the partial file goes
    public void A_replace_leaves_the_new_file_or_the_old_one_and_never_a_partial_one(
        string target, string partial, bool failMidWrite, string? expected, bool throws)
    {
        Prepare(Target, target, Old);
        Prepare(Partial, partial, "[half a stale write");

        Exception? error = Record.Exception(() => AtomicFile.Replace(Target, stream =>
        {
            byte[] content = Encoding.UTF8.GetBytes(New);
            stream.Write(content, 0, content.Length / 2);
            if (failMidWrite)
            {
                throw new IOException("No space left on device");
            }

            stream.Write(content, content.Length / 2, content.Length - content.Length / 2);
        }));

        Assert.Equal(throws, error != null);
        Assert.True(error is null or IOException or UnauthorizedAccessException, error?.ToString());
        switch (expected)
        {
            case null:
                Assert.False(File.Exists(Target) || Directory.Exists(Target));
                break;
            case "folder":
                Assert.True(Directory.Exists(Target));
                break;
            default:
                Assert.Equal(expected, File.ReadAllText(Target));
                break;
        }

        // The partial file is gone whatever happened; a folder in its place is not the writer's to remove.
        Assert.False(File.Exists(Partial));
        Assert.Equal(partial == "folder", Directory.Exists(Partial));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark()
    {
        AtomicFile.ReplaceText(Target, "资源|art|");

        Assert.Equal(Encoding.UTF8.GetBytes("资源|art|"), File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_create_leaves_an_existing_file_alone_and_says_so()
    {
        File.WriteAllText(Target, Old);

        Assert.False(AtomicFile.TryCreate(Target, Encoding.UTF8.GetBytes(New), ".partial"));
        Assert.Equal(Old, File.ReadAllText(Target));
        Assert.Single(dir.GetFiles());

        File.Delete(Target);
        Assert.True(AtomicFile.TryCreate(Target, Encoding.UTF8.GetBytes(New), ".partial"));
        Assert.Equal(New, File.ReadAllText(Target));
        Assert.Single(dir.GetFiles());
    }

    private static void Prepare(string path, string what, string content)
    {
        if (what == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (what != "none")
        {
            File.WriteAllText(path, content);
        }
    }
}
