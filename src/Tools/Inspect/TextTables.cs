using Spectre.Console;

namespace Sablecove.Tools.Inspect;

/// <summary>
/// Titled tables of text for the terminal: drawn with Spectre.Console when standard output is a terminal, plain
/// tab-separated lines (a "# title" line, the header, the rows) when it is redirected, so scripts and tests can read it.
/// </summary>
internal sealed class TextTables
{
    private readonly List<(string Title, string[] Headers, List<string[]> Rows)> tables = new();
    private readonly List<string> lines = new();

    public void Table(string title, string[] headers, IEnumerable<string[]> rows) => tables.Add((title, headers, rows.ToList()));

    /// <summary>A line after the tables.</summary>
    public void Line(string text) => lines.Add(text);

    public void WriteTo(TextWriter output)
    {
        if (Console.IsOutputRedirected || !ReferenceEquals(output, Console.Out))
        {
            foreach (var (title, headers, rows) in tables)
            {
                output.WriteLine("# " + title);
                output.WriteLine(string.Join('\t', headers));
                foreach (var row in rows)
                {
                    output.WriteLine(string.Join('\t', row));
                }
                output.WriteLine();
            }
            foreach (var line in lines)
            {
                output.WriteLine(line);
            }
            return;
        }
        foreach (var (title, headers, rows) in tables)
        {
            var table = new Table().Title("[bold]" + Markup.Escape(title) + "[/]").AddColumns(headers.Select(h => new TableColumn(Markup.Escape(h))).ToArray());
            foreach (var row in rows)
            {
                table.AddRow(row.Select(Markup.Escape).ToArray());
            }
            AnsiConsole.Write(table);
        }
        foreach (var line in lines)
        {
            AnsiConsole.WriteLine(line);
        }
    }
}
