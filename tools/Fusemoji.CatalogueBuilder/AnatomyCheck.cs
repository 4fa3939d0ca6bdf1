/*
 * Compares the anatomy table's rows with the catalogue's ids and returns each difference as a
 * message, so an empty list means the two agree. ProblemsOfFile reads the table from the data
 * folder and hands its text to Problems.
 */
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.CatalogueBuilder;

/// <summary>The anatomy table must describe every catalogue emoji and nothing else.</summary>
public static class AnatomyCheck
{
    public static IReadOnlyList<string> Problems(string tableText, string file, IEnumerable<string> catalogueIds)
    {
        IReadOnlyDictionary<string, AnatomyRow> rows;
        // A table that fails to parse gives only the parser's message, as there are no rows to
        // compare.
        try { rows = AnatomyTable.Parse(tableText, file); }
        catch (AnatomyTableException e) { return [e.Message]; }
        var (missing, stale) = AnatomyTable.Compare(rows, catalogueIds);
        var problems = new List<string>();
        foreach (var id in missing) problems.Add($"{file}: no anatomy row for catalogue emoji {id}; add one (see the table's header)");
        foreach (var row in stale) problems.Add($"{file}:{row.Line}: row for {row.Id}, which is not in the catalogue; remove it");
        return problems;
    }

    public static IReadOnlyList<string> ProblemsOfFile(string dataDir, IEnumerable<string> catalogueIds)
    {
        var file = Path.Combine(dataDir, AnatomyTable.FileName);
        // An absent table is reported as one problem instead of throwing.
        return File.Exists(file) ? Problems(File.ReadAllText(file), file, catalogueIds) : [$"missing {file}: every catalogue emoji needs an anatomy row"];
    }
}
