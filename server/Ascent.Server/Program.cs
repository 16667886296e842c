/*
 * Starts the server or runs one administration command, depending on the first word left once the
 * options are taken out. ServerOptions.Parse sees the arguments first and hands what it did not
 * take to HallOptions.Parse; what neither took ends up in rest. The word serve, or no word at all,
 * builds the web application and runs it until it shuts down, while other words go to
 * AdminCommands with whatever follows them. The exit code is 0 after help or a finished server, 2
 * on bad arguments, and otherwise the number the command returned.
 */
using Ascent.Server;

// `dotnet run --project server/Ascent.Server` serves on 127.0.0.1:5080 with ascent-server.db beside it; the
// other commands change the same database and stop.
const string Usage = """
    usage: Ascent.Server [COMMAND] [OPTIONS]
      serve                                   run the server (the default)
      add-cdkey CODE --set showAd=false[,..] [--limit N] [--msg TEXT]
                                              add a gift code (6 to 32 letters and digits, as the game sends
                                              them): its effect on the account's switches, how many
                                              accounts may use it (default 1), the message shown when it is used
      add-banner --image FILE --url ADDRESS   add a banner: a PNG or JPEG picture, opened address (http/https)
      remove-banner ID                        stop showing a banner
      set-default NAME true|false             the value every account starts with for a switch
      stats                                   rows per table, runs by state
      remove-run ID                           take a run out of the hall of fame
    options (every command):
      --db FILE            SQLite database (default ascent-server.db, or $ASCENT_SERVER_DB)
      --postgres CONN      PostgreSQL connection string (or $ASCENT_SERVER_POSTGRES) instead of SQLite
    options (serve):
      --urls URLS          where to listen (default http://127.0.0.1:5080; ';' between several)
      --public-address A   the address players reach this server by, for banner pictures (default: the
                           address it listens on; listening on every interface, banners need this)
      --rate-limit N       requests a second per address (default 20, bursts of 2N; 0: none)
      --max-connections N  connections open at once (default 2000; 0: no cap)
      --max-connections-per-address N
                           connections one address may hold open (default 64; 0: no cap)
      --trusted-proxy A[,A..]
                           load balancers (ADDRESS or ADDRESS/BITS) whose X-Forwarded-For names the player;
                           without it the header is ignored and the rate limit counts the connection's address
      --login-verifier PLATFORM=ADDRESS
                           check that platform's login tokens there (https; http only on this machine): the
                           server posts platform, openid and token, and takes {"openid": ...} naming the same
                           player as a yes (an optional "unionid" replaces the game's)
      --allow-unverified-logins / --refuse-unverified-logins
                           whether a platform without a verifier may log in on the game's word (the desktop
                           sign-in stand-in); by default only while every --urls address is this machine
      --cert FILE          PKCS#12 certificate for https addresses (password in $ASCENT_SERVER_CERT_PASSWORD)
      --quiet              no request log
    options (serve, the hall of fame):
      --game FILE          the game (Ascent.Desktop.dll or its program) that replays runs to verify them
                           (or $ASCENT_SERVER_GAME); without it runs are taken and wait
      --content DIR        the content runs must be played with (default: content/ beside the game)
      --runs DIR           where uploaded runs are kept (default runs)
      --max-upload BYTES   the largest run taken (default 8 MiB)
      --runs-per-day N     runs one account, or a guest's address, may send a day (default 10; 0: no limit)
      --verify-workers N   replays at once in this process (default 1; SQLite: always 1)
      --verify-timeout S   seconds one link's replay may take (default 120)
      --verify-memory MIB  memory one replay may use (default 1024)
      --max-frames N       the longest link replayed, in frames (default six hours)
      --verify-lease S     seconds a job stays with a worker that stopped answering (default 60)
    """;

// Declared outside the try block because the code after it needs them; the catch block returns, so
// they are assigned whenever execution gets past it.
ServerOptions options;
Ascent.Server.Runs.HallOptions hall;
List<string> rest;
try
{
    options = ServerOptions.Parse(args, out rest);
    // The same variable goes in and comes out: Parse still reads the old list through its own
    // parameter while it fills a new one. This runs for administration commands too, so a bad
    // value such as --max-upload 5 (the minimum is 1024) ends those with 2 as well.
    hall = Ascent.Server.Runs.HallOptions.Parse(rest, out rest);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// Options may stand before the command, since the parsers keep only words they do not know: --runs
// data stats leaves just stats.
var command = rest.Count > 0 ? rest[0] : "serve";
if (command is "-h" or "--help" or "help")
{
    Console.WriteLine(Usage);
    return 0;
}
if (command == "serve")
{
    // serve has no arguments of its own, so a leftover is a stray word or a misspelt option;
    // refusing it keeps the server from starting without a setting the caller meant to give.
    if (rest.Count > 1)
    {
        Console.Error.WriteLine($"serve does not take '{rest[1]}'");
        return 2;
    }
    var app = await ServerApp.BuildAsync(options, hall: hall);
    await app.RunAsync();
    return 0;
}
// Failures of the three filtered kinds become one line on standard error and exit code 2; an
// exception of another type is not caught here.
try
{
    return await AdminCommands.RunAsync(command, rest.Skip(1).ToList(), options);
}
catch (Exception e) when (e is ArgumentException or FormatException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
