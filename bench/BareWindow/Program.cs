using System.Diagnostics;
using Raylib_cs;

// The reference for the app's window: open a window of the app's desktop size, draw one frame
// (a clear and a line of text), close. Prints the time from process start to that frame.
var width = args.Length > 1 ? int.Parse(args[0]) : 540;
var height = args.Length > 1 ? int.Parse(args[1]) : 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.DrawText("first frame", 20, 20, 20, Color.DarkGray);
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine($"first frame {ms:0} ms after process start ({width}x{height})");
Raylib.CloseWindow();
