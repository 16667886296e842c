/*
 * Carries out one operator command per call: RunAsync opens the database, makes sure the schema
 * exists, then switches on the command name. Account commands go through one AccountStore, while
 * the run commands get the database itself and supply their own exit code. Malformed arguments
 * leave as an ArgumentException for the caller to handle. Otherwise 0 means done, 1 that the store
 * refused the change, and 2 that the command is unknown. Positional and Option each scan the same
 * raw argument list, so options may stand before or after the positional value.
 */
using Ascent.Server.Store;
using Ascent.Services;

namespace Ascent.Server;

/// <summary>The operator's commands: gift codes, banners and switch defaults, written straight into the database.</summary>
public static class AdminCommands
{
    /// <summary>
    /// Inclusive: a picture of exactly 2,097,152 bytes still passes, and the refusal message shows
    /// the limit as 2048 KiB.
    /// </summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    public static async Task<int> RunAsync(string command, List<string> args, ServerOptions options)
    {
        using var db = options.OpenDatabase();
        // Comes before the switch, so the commands can rely on the tables even on a fresh
        // database.
        await db.EnsureSchemaAsync();
        var store = new AccountStore(db);
        switch (command)
        {
            case "add-cdkey":
            {
                var code = Positional(args, "add-cdkey needs a CODE");
                if (!GiftCodeRule.IsWellFormed(code))
                    throw new ArgumentException($"a gift code is {GiftCodeRule.MinLength} to {GiftCodeRule.MaxLength} letters and digits (the game sends no other)");
                // Parsed here and written back through Format below, so the store receives the
                // normalised list, not the operator's raw text.
                var effects = SwitchEffects.Parse(Option(args, "--set") ?? throw new ArgumentException("add-cdkey needs --set NAME=true|false[,...]"));
                if (effects.Count == 0) throw new ArgumentException("--set names no switch");
                var limitText = Option(args, "--limit") ?? "1";
                // Zero, negatives, non-numbers and values beyond int, such as 3000000000, all end
                // in the same message.
                if (!int.TryParse(limitText, out var limit) || limit < 1) throw new ArgumentException("--limit takes a whole number from 1");
                var msg = Option(args, "--msg") ?? "领取成功";
                if (msg.Length > 200) throw new ArgumentException("--msg is at most 200 characters");
                if (!await store.AddCdKeyAsync(code, SwitchEffects.Format(effects), limit, msg))
                {
                    Console.Error.WriteLine($"the gift code {code} exists already");
                    return 1;
                }
                Console.WriteLine($"gift code {code}: {SwitchEffects.Format(effects)}, up to {limit} account(s)");
                return 0;
            }
            case "add-banner":
            {
                var file = Option(args, "--image") ?? throw new ArgumentException("add-banner needs --image FILE");
                var url = Option(args, "--url") ?? throw new ArgumentException("add-banner needs --url ADDRESS");
                if (!IsWebAddress(url) || url.Length > 512) throw new ArgumentException("--url must be an http or https address of at most 512 characters");
                var info = new FileInfo(file);
                if (!info.Exists) throw new ArgumentException($"no picture at {file}");
                // The size is taken from the file's metadata, so an oversized picture is refused
                // before it is read into memory.
                if (info.Length > MaxPictureBytes) throw new ArgumentException($"the picture is larger than {MaxPictureBytes / 1024} KiB");
                var bytes = await File.ReadAllBytesAsync(file);
                // The stored type comes from the content; the file's extension plays no part.
                var type = PictureType(bytes) ?? throw new ArgumentException("the picture is neither PNG nor JPEG");
                var id = await store.AddBannerAsync(bytes, type, url);
                Console.WriteLine($"banner {id}: {type}, {bytes.Length} bytes, opens {url}");
                return 0;
            }
            case "remove-banner":
            {
                if (!long.TryParse(Positional(args, "remove-banner needs an ID"), out var id)) throw new ArgumentException("a banner id is a number");
                if (!await store.RemoveBannerAsync(id))
                {
                    Console.Error.WriteLine($"no banner {id} is shown");
                    return 1;
                }
                Console.WriteLine($"banner {id} is no longer shown");
                return 0;
            }
            case "set-default":
            {
                // Reads the list by position, so exactly two arguments are accepted. bool.TryParse
                // ignores case: "True" passes, "1" does not.
                if (args.Count != 2 || !SwitchEffects.IsValidName(args[0]) || !bool.TryParse(args[1], out var value))
                    throw new ArgumentException("set-default takes a switch name and true or false");
                await store.SetDefaultSwitchAsync(args[0], value);
                Console.WriteLine($"{args[0]} starts as {(value ? "true" : "false")}");
                return 0;
            }
            case "stats":
                foreach (var (table, count) in await store.CountRowsAsync()) Console.WriteLine($"{table,-18} {count}");
                return await Runs.RunCommands.StatsAsync(db);
            case "remove-run":
                return await Runs.RunCommands.RemoveAsync(db, args);
            default:
                Console.Error.WriteLine($"unknown command '{command}'; try --help");
                return 2;
        }
    }

    /// <summary>
    /// Checks only the form and scheme, without contacting the host; a relative path or an ftp
    /// address gives false.
    /// </summary>
    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>"png" or "jpg" from the picture's first bytes; null for anything else.</summary>
    public static string? PictureType(ReadOnlySpan<byte> b)
    {
        // The signature and the first or last marker: a truncated or renamed file is caught here, not on a player's screen.
        if (b.Length >= 45 && b[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a })
            && b.Slice(12, 4).SequenceEqual("IHDR"u8) && b[^8..^4].SequenceEqual("IEND"u8)) return "png";
        // The end marker must be the last two bytes, so a JPEG with anything appended gives null.
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF && b[^2] == 0xFF && b[^1] == 0xD9) return "jpg";
        return null;
    }

    /// <summary>
    /// Returns the first argument that is neither an option nor an option's value. Each "--" item
    /// is assumed to take one value: in "--limit 5 SPRING" the scan skips two items and returns
    /// SPRING.
    /// </summary>
    private static string Positional(List<string> args, string missing)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            return args[i];
        }
        throw new ArgumentException(missing);
    }

    /// <summary>
    /// Null means the option is absent, which lets callers choose a default or throw; an option at
    /// the very end throws. If a name is repeated, the first one counts.
    /// </summary>
    private static string? Option(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
        return args[i + 1];
    }
}
