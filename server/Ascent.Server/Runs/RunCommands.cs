/*
 * Backs the operator's console commands for counting runs by state and removing one run: each
 * opens a store on the given database, ensures the schema and returns 0, or 1 when there was
 * nothing to remove.
 */
using System.Globalization;
using Ascent.Server.Store;

namespace Ascent.Server.Runs;

/// <summary>The operator's commands for the hall of fame.</summary>
public static class RunCommands
{
    public static async Task<int> StatsAsync(Database db)
    {
        var runs = new RunStore(db);
        await runs.EnsureSchemaAsync();
        foreach (var (state, count) in await runs.CountByStateAsync()) Console.WriteLine($"{"runs " + state,-18} {count}");
        return 0;
    }

    public static async Task<int> RemoveAsync(Database db, List<string> args)
    {
        // NumberStyles.None admits digits only, so "12" parses, while "-12", "+12" and " 12" end
        // in the same exception as a wrong argument count.
        if (args.Count != 1 || !long.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            throw new ArgumentException("remove-run takes the number of one run");
        var runs = new RunStore(db);
        await runs.EnsureSchemaAsync();
        if (!await runs.RemoveAsync(id))
        {
            Console.Error.WriteLine($"there is no run {id} to remove");
            return 1;
        }
        Console.WriteLine($"run {id} is out of the hall of fame");
        return 0;
    }
}
