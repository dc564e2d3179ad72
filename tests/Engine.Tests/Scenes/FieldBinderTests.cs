/*
 * Checks how FieldBinder turns JSON values into the public fields of an object, and how it reports
 * those it cannot read. Holder covers asset references and engine value types, Plain the simple
 * types, and Awkward types that have no reading from JSON. Two temporary folders act as separate
 * resource roots, so one asset name can lead to two different files.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Data;
using Engine.Logging;
using Engine.UI;

namespace Engine.Tests.Scenes;

public sealed class FieldBinderTests : IDisposable
{
    private readonly string first = Folder();
    private readonly string second = Folder();

    public void Dispose()
    {
        Directory.Delete(first, true);
        Directory.Delete(second, true);
    }

    [Fact]
    public void Each_resources_reads_its_own_assets_after_its_options_were_prepared_and_reused()
    {
        File.WriteAllText(Path.Combine(first, "Note.json"), """{ "Text": "from the first" }""");
        File.WriteAllText(Path.Combine(second, "Note.json"), """{ "Text": "from the second" }""");
        var one = new BuiltinResources(first);
        var two = new BuiltinResources(second);
        // Only the first resources are prepared. If what was learned here stayed tied to them, the
        // second Apply would load the note from the wrong folder and b would read "from the
        // first".
        FieldBinder.Prepare([typeof(Holder)], one);
        Assert.Same(FieldBinder.OptionsFor(one), FieldBinder.OptionsFor(one));

        var values = new JsonObject { ["Note"] = "Note", ["Align"] = "MiddleCenter", ["At"] = new JsonArray(1, 2), ["Tint"] = "#ff0000" };
        var a = new Holder();
        var b = new Holder();
        FieldBinder.Apply(a, values, one, "first");
        FieldBinder.Apply(b, values, two, "second");

        Assert.Equal("from the first", a.Note?.Text);
        Assert.Equal("from the second", b.Note?.Text);
        Assert.Equal((TextAlign.MiddleCenter, new Vector2(1, 2), Color.TryParse("#ff0000", out var red) ? red : default), (a.Align, a.At, a.Tint));
    }

    [Fact]
    public void Preparing_loads_no_asset_and_skips_members_it_cannot_read()
    {
        // A broken asset would log an error if preparing loaded it; a pointer cannot be read at all.
        File.WriteAllText(Path.Combine(first, "Note.json"), "not json");
        // Collects the text of each line logged while preparing; a load of the broken Note.json
        // would leave its name here.
        var logged = new List<string>();
        void Listen(LogLine line) => logged.Add(line.Text);
        LogConsole.LineWritten += Listen;
        try
        {
            FieldBinder.Prepare([typeof(Holder), typeof(Awkward)], new BuiltinResources(first));
        }
        finally
        {
            // LineWritten belongs to the static console, so a listener left on it would outlive
            // this test and go on collecting lines from others.
            LogConsole.LineWritten -= Listen;
        }

        Assert.DoesNotContain(logged, l => l.Contains("Note", StringComparison.Ordinal));
        // Preparing passed over Handle without an exception; the refusal comes only when data
        // gives that member a value, and it names the member.
        var e = Assert.Throws<FormatException>(() => FieldBinder.Apply(new Awkward(), new JsonObject { ["Handle"] = 1 }, null, "here"));
        Assert.Contains("Handle", e.Message);
    }

    /// <summary>
    /// The expected values are boxed, so their types count as well: -3 must arrive as an int and
    /// 0.1 as a double. 9007199254740993 is 2^53 + 1, which a double cannot hold; read by way of
    /// one, it would end in 992.
    /// </summary>
    public static TheoryData<string, string, object> PlainValues => new()
    {
        // member, its value as written in a data file, what it holds afterwards
        { nameof(Plain.Name), "\"chef\"", "chef" },
        { nameof(Plain.On), "true", true },
        { nameof(Plain.Count), "-3", -3 },
        { nameof(Plain.Big), "9007199254740993", 9007199254740993L },
        { nameof(Plain.Speed), "1.25", 1.25f },
        { nameof(Plain.Ratio), "0.1", 0.1 },
        { nameof(Plain.Align), "\"MiddleCenter\"", TextAlign.MiddleCenter },
        { nameof(Plain.Align), "\"middleCenter\"", TextAlign.MiddleCenter },
        { nameof(Plain.Align), "2", (TextAlign)2 },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Plain_values_are_read_into_their_members(string member, string json, object expected)
    {
        var target = new Plain();
        FieldBinder.Apply(target, new JsonObject { [member] = JsonNode.Parse(json) }, null, "here");
        Assert.Equal(expected, typeof(Plain).GetField(member)!.GetValue(target));
    }

    /// <summary>
    /// Nothing is coerced: a quoted 3 is no int, 1 is no bool and 1.5 is not rounded. 4294967296 is
    /// 2^32, whose low 32 bits are zero, so a careless cast would store 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(nameof(Plain.Count), "\"3\"")]
    [InlineData(nameof(Plain.Count), "1.5")]
    [InlineData(nameof(Plain.Count), "4294967296")]
    [InlineData(nameof(Plain.On), "1")]
    [InlineData(nameof(Plain.Align), "\"Sideways\"")]
    public void A_value_its_member_cannot_hold_is_refused_with_the_members_name(string member, string json)
    {
        var e = Assert.Throws<FormatException>(() => FieldBinder.Apply(new Plain(), new JsonObject { [member] = JsonNode.Parse(json) }, null, "here"));
        Assert.Contains(member, e.Message);
    }

    /// <summary>
    /// Runs once for each folder field of a test instance; the fresh GUID keeps the two apart, and
    /// apart from those of tests running at the same time.
    /// </summary>
    private static string Folder()
    {
        string path = Path.Combine(Path.GetTempPath(), "binder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public sealed class NoteAsset : DataAsset
    {
        public string Text = string.Empty;
    }

    public sealed class Holder
    {
        public NoteAsset? Note;
        public TextAlign Align;
        public Vector2 At;
        public Color Tint;
    }

    public sealed class Plain
    {
        public string Name = string.Empty;
        public bool On;
        public int Count;
        public long Big;
        public float Speed;
        public double Ratio;
        public TextAlign Align;
    }

    public sealed class Awkward
    {
        public IntPtr Handle;
        public Action? Callback;
    }
}
