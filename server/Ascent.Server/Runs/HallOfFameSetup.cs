using Ascent.Server.Store;

namespace Ascent.Server.Runs;

/// <summary>Puts the hall of fame into a server: its table, its shared state and its verification workers.</summary>
public static class HallOfFameSetup
{
    public static async Task AddAsync(IServiceCollection services, Database db, HallOptions options)
    {
        var runs = new RunStore(db);
        await runs.EnsureSchemaAsync();
        Directory.CreateDirectory(options.RunsDir);
        services.AddSingleton(runs);
        services.AddSingleton(options);
        services.AddSingleton<HallState>();
        services.AddHostedService<VerificationWorkers>();
    }
}
