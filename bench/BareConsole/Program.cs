// The start-up reference for the headless run: the least a .NET program does, start and print.
Console.WriteLine("ready");
