/*
 * Turns a command line into changes to the database the API server answers from, and reports the
 * outcome as text and an exit code. Run builds the whole command tree, parses the arguments and
 * invokes the one action that matches. Actions that check their input do so first; then they open
 * the database through the local Database function, write through SetSettings or SetSuspended and
 * print a confirmation. Databases opened on the way are gathered in a list and disposed when the
 * invocation ends.
 */
using System.CommandLine;
using System.Text.RegularExpressions;

namespace Yokogao.Api;

/// <summary>
/// The operator's commands: they write the notices, the minimum version, suspensions and the
/// addresses into the database, where a running server reads them on its next request.
/// </summary>
internal static partial class OperatorCommands
{
    /// <summary>
    /// A first argument found here makes Program.cs call Run instead of starting the server, so a
    /// new command is reachable only once its name is listed as well. The match is exact and looks
    /// at the first argument alone: the verb comes first and --database after it, as in status
    /// --database x.db.
    /// </summary>
    public static readonly string[] Verbs = ["maintenance", "version", "suspend", "restore", "contact", "page", "status", "help", "--help", "-h", "-?"];

    /// <summary>
    /// Returns 0 on success and 2 for input an action refuses through Fail; a command line that
    /// cannot be parsed gets the library's own code. Help and parse errors go to the two writers
    /// too, because the invocation is configured with them.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Recursive makes the option valid after every subcommand, so it is declared once on the
        // root.
        var databaseOption = new Option<string?>("--database") { Description = "the database: a SQLite file, or a PostgreSQL connection string (Host=…;Database=…;Username=…)", Recursive = true };
        var root = new RootCommand("Yokogao API server. Without a command it serves (--urls, --database); these commands set what it answers.");
        root.Options.Add(databaseOption);

        // Filled by Database and emptied of its resources in the finally block below.
        var opened = new List<ApiDatabase>();
        // Called from inside the actions, so asking for help or giving refused input opens no
        // database. Each call opens another one, so an action should call it once and keep the
        // result. The option wins over the configuration's entry; since ?? passes over null only,
        // an empty --database skips the configuration and ends at DefaultDatabase.
        ApiDatabase Database(ParseResult parse)
        {
            var configuration = new ConfigurationBuilder();
            ApiServer.AddOwnConfiguration(configuration);
            var path = parse.GetValue(databaseOption) ?? configuration.Build()["Database"];
            var database = ApiDatabase.Open(string.IsNullOrEmpty(path) ? ApiServer.DefaultDatabase : path);
            // Listed before Initialise runs, so a database whose initialisation throws is still
            // disposed.
            opened.Add(database);
            database.Initialise();
            return database;
        }

        // maintenance set|clear
        var start = new Option<string>("--start") { Description = "when it starts, shown as written", DefaultValueFactory = _ => "" };
        var end = new Option<string>("--end") { Description = "when it ends, shown as written", DefaultValueFactory = _ => "" };
        var window = new Option<string>("--window") { Description = "the message shown with the notice", Required = true };
        var maintenanceSet = new Command("set", "start answering every request with the maintenance notice") { start, end, window };
        // The window text is what switches the notice on, since InMaintenance looks at that key
        // alone; this is why --window is required. An omitted --start or --end is passed as an
        // empty text, not left out of the call.
        maintenanceSet.SetAction(parse =>
        {
            Database(parse).SetSettings(
                (ServiceSettings.MaintenanceStart, parse.GetValue(start)),
                (ServiceSettings.MaintenanceEnd, parse.GetValue(end)),
                (ServiceSettings.MaintenanceWindow, parse.GetValue(window)));
            output.WriteLine("maintenance notice set");
        });
        var maintenanceClear = new Command("clear", "end the maintenance notice");
        maintenanceClear.SetAction(parse =>
        {
            // Null stands for no value: InMaintenance is false once the window reads back as null.
            Database(parse).SetSettings((ServiceSettings.MaintenanceStart, null), (ServiceSettings.MaintenanceEnd, null), (ServiceSettings.MaintenanceWindow, null));
            output.WriteLine("maintenance notice cleared");
        });
        root.Subcommands.Add(new Command("maintenance", "the maintenance notice") { maintenanceSet, maintenanceClear });

        // version set|clear
        var minimum = new Option<string>("--minimum") { Description = "the oldest app version still served, such as 1.2.0", Required = true };
        var android = new Option<string>("--android") { Description = "the store address for Android (http or https)", DefaultValueFactory = _ => "" };
        var ios = new Option<string>("--ios") { Description = "the store address for iOS (http or https)", DefaultValueFactory = _ => "" };
        var versionWindow = new Option<string>("--window") { Description = "the message shown with the version-up notice", Required = true };
        var versionSet = new Command("set", "ask apps older than a version to update") { minimum, android, ios, versionWindow };
        versionSet.SetAction(parse =>
        {
            // Version.TryParse wants two to four numbers: 1.2 and 1.2.0 pass, 1 and 1.2-beta do
            // not. The check matters because NeedsVersionUp treats an unreadable minimum as none,
            // so a mistyped one would ask nobody to update.
            if (!Version.TryParse(parse.GetValue(minimum), out _))
                return Fail(error, $"not a version: {parse.GetValue(minimum)}");
            // Both addresses are checked before the database is opened, so one bad address leaves
            // all four settings as they were. Empty is the default of an omitted option and
            // passes.
            foreach (var address in new[] { parse.GetValue(android)!, parse.GetValue(ios)! })
            {
                if (address.Length > 0 && !IsWebAddress(address))
                    return Fail(error, $"not an http or https address: {address}");
            }
            Database(parse).SetSettings(
                (ServiceSettings.MinimumVersion, parse.GetValue(minimum)),
                (ServiceSettings.StoreAndroid, parse.GetValue(android)),
                (ServiceSettings.StoreIos, parse.GetValue(ios)),
                (ServiceSettings.VersionWindow, parse.GetValue(versionWindow)));
            output.WriteLine($"minimum version {parse.GetValue(minimum)} set");
            return 0;
        });
        var versionClear = new Command("clear", "serve every app version");
        versionClear.SetAction(parse =>
        {
            // NeedsVersionUp answers false as soon as the minimum is null; the other three go with
            // it so that no old text is left for the next minimum.
            Database(parse).SetSettings((ServiceSettings.MinimumVersion, null), (ServiceSettings.StoreAndroid, null),
                (ServiceSettings.StoreIos, null), (ServiceSettings.VersionWindow, null));
            output.WriteLine("minimum version cleared");
        });
        root.Subcommands.Add(new Command("version", "the minimum app version") { versionSet, versionClear });

        // suspend MEMBER / restore MEMBER
        var member = new Argument<long>("MEMBER") { Description = "the member number the app shows" };
        var suspendWindow = new Option<string?>("--window") { Description = "the message the app shows (default from the configuration)" };
        var suspend = new Command("suspend", "refuse an account") { member, suspendWindow };
        suspend.SetAction(parse =>
        {
            // A false result is reported as an unknown member with exit code 2. Without --window
            // the message passed is null, not an empty text.
            if (!Database(parse).SetSuspended(parse.GetValue(member), true, parse.GetValue(suspendWindow)))
                return Fail(error, $"no member {parse.GetValue(member)}");
            output.WriteLine($"member {parse.GetValue(member)} suspended");
            return 0;
        });
        root.Subcommands.Add(suspend);
        var restoreMember = new Argument<long>("MEMBER") { Description = "the member number the app shows" };
        var restore = new Command("restore", "serve a suspended account again") { restoreMember };
        restore.SetAction(parse =>
        {
            // The same call as for suspend, with the flag off and no message.
            if (!Database(parse).SetSuspended(parse.GetValue(restoreMember), false, null))
                return Fail(error, $"no member {parse.GetValue(restoreMember)}");
            output.WriteLine($"member {parse.GetValue(restoreMember)} restored");
            return 0;
        });
        root.Subcommands.Add(restore);

        // contact EMAIL|--clear, page URL|--clear
        root.Subcommands.Add(AddressCommand("contact", "the address the contact mail is written to", ServiceSettings.ContactEmail,
            IsMailAddress, "not a mail address", Database, output, error));
        root.Subcommands.Add(AddressCommand("page", "the web page the app opens in the browser", ServiceSettings.PageUrl,
            IsWebAddress, "not an http or https address", Database, output, error));

        var status = new Command("status", "show what the server answers");
        status.SetAction(parse =>
        {
            var database = Database(parse);
            var settings = database.ReadSettings();
            output.WriteLine($"database  {database.Description}");
            output.WriteLine($"accounts  {database.CountAccounts()}");
            // The longest key, version.android_url, has 19 characters, so 20 columns keep the
            // values aligned. Only null prints as (not set); a setting stored as an empty text
            // shows nothing after its key.
            foreach (var key in ServiceSettings.Keys)
                output.WriteLine($"{key,-20} {settings[key] ?? "(not set)"}");
        });
        root.Subcommands.Add(status);

        try
        {
            // The tree has no help command, so a leading help is exchanged for --help. Whatever
            // follows it is dropped: help suspend shows the root's help.
            return root.Parse(args.Length > 0 && args[0] == "help" ? ["--help"] : args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        finally
        {
            // Runs after a failed action as well. Run is synchronous, so it blocks until each
            // asynchronous disposal is done.
            foreach (var database in opened)
                database.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Builds a command that stores one address under the key or removes it. The database comes as
    /// a function, so it is opened only after the address has passed the check.
    /// </summary>
    private static Command AddressCommand(string name, string description, string key, Func<string, bool> valid, string invalid,
        Func<ParseResult, ApiDatabase> database, TextWriter output, TextWriter error)
    {
        // Optional because --clear needs no address. Left out without --clear, it arrives as null
        // and is refused below.
        var address = new Argument<string?>("ADDRESS") { Arity = ArgumentArity.ZeroOrOne };
        var clear = new Option<bool>("--clear") { Description = "remove it" };
        var command = new Command(name, description) { address, clear };
        command.SetAction(parse =>
        {
            // Looked at first: when both an address and --clear are given, the setting is removed
            // and the address ignored.
            if (parse.GetValue(clear))
            {
                database(parse).SetSettings((key, null));
                output.WriteLine($"{name} cleared");
                return 0;
            }
            var value = parse.GetValue(address);
            if (value is null || !valid(value))
                return Fail(error, $"{invalid}: {value}");
            database(parse).SetSettings((key, value));
            output.WriteLine($"{name} set to {value}");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Gives back the exit code, so an action can report and leave in one return statement.
    /// </summary>
    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// Both tests are needed: a bare host name has no scheme and is not absolute, while an ftp
    /// address is absolute but has the wrong scheme. Uri lower-cases the scheme, so HTTPS passes
    /// too.
    /// </summary>
    internal static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // One address of printable ASCII and nothing that would add headers to a mailto: link (the app
    // refuses anything else, look-alike letters and invisible characters included).
    internal static bool IsMailAddress(string text) => MailAddress().IsMatch(text);

    [GeneratedRegex(@"^[!-~-[@?&#,;:<>""%'/\\]]+@[!-~-[@?&#,;:<>""%'/\\]]+\.[!-~-[@?&#,;:<>""%'/\\]]+$")]
    private static partial Regex MailAddress();
}
