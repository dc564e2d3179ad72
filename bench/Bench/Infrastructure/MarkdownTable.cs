/*
 * Collects rows of cell text and renders them as a markdown table. The constructor's headers fix
 * the column count, Add holds each row to it, and ToString writes the rows in the order they were
 * added.
 */
using System.Text;

namespace Bench.Infrastructure;

/// <summary>A table written as markdown.</summary>
public sealed class MarkdownTable
{
    private readonly string[] headers;
    private readonly List<string[]> rows = new();

    public MarkdownTable(params string[] headers)
    {
        this.headers = headers;
    }

    public void Add(params string[] cells)
    {
        if (cells.Length != headers.Length)
        {
            throw new ArgumentException($"a row needs {headers.Length} cells, not {cells.Length}");
        }

        rows.Add(cells);
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("| ").AppendJoin(" | ", headers).AppendLine(" |");
        // One dash cell per header: two headers give "|---|---|".
        text.Append('|').AppendJoin('|', headers.Select(_ => "---")).AppendLine("|");
        foreach (string[] row in rows)
        {
            text.Append("| ").AppendJoin(" | ", row).AppendLine(" |");
        }

        return text.ToString();
    }
}
