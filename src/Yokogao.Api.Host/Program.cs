using Yokogao.Api;

// Without a command: serve (--urls, --database). With one: an operator's command on the database.
if (args.Length > 0 && OperatorCommands.Verbs.Contains(args[0]))
    return OperatorCommands.Run(args, Console.Out, Console.Error);

await using var server = ApiServer.Create(args);
var log = server.Logger;
log.LogInformation("Yokogao API on {Database}", server.Database.Description);
await server.RunAsync();
return 0;
