using Raylib_cs;

// usage: Velmor.StartupBaseline FONT_FILE [WIDTH HEIGHT]
// Opens a window as the client does (same size, title and flags), loads the font file, draws a line of text with
// it, presents that one frame and quits.
if (args.Length is not (1 or 3))
{
    Console.Error.WriteLine("usage: Velmor.StartupBaseline FONT_FILE [WIDTH HEIGHT]");
    return 2;
}
int width = args.Length == 3 ? int.Parse(args[1]) : 1280;
int height = args.Length == 3 ? int.Parse(args[2]) : 720;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Lantern Harbour");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Velmor.StartupBaseline: the window could not be created");
    return 1;
}
var font = Raylib.LoadFontEx(args[0], 32, null, 0);
if (font.GlyphCount == 0)
{
    Console.Error.WriteLine($"Velmor.StartupBaseline: cannot load the font {args[0]}");
    Raylib.CloseWindow();
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawTextEx(font, "Lantern Harbour", new System.Numerics.Vector2(40, 40), 32, 1, Color.White);
Raylib.EndDrawing();
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
