using Velmor.Pack;

// velmor-pack --source game --out DIR [--dev-content DIR]
const string Usage = "usage: Velmor.Pack --source <game folder> [--out <streaming-assets folder>] [--dev-content <dev server folder>]";
string? source = null, output = null, devContent = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--dev-content" when i + 1 < args.Length: devContent = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"Velmor.Pack: unknown or incomplete option \"{args[i]}\"");
            return 2;
    }
}
if (source is null || (output is null && devContent is null))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

try
{
    if (output is not null)
    {
        var result = new Packer(source, output).Run();
        foreach (var line in result.Report()) Console.WriteLine(line);
    }
    // The content pack the game downloads from the dev server (<source>/DevContent).
    if (devContent is not null)
        Console.WriteLine(DevContentPacker.Run(Path.Combine(source, "DevContent"), devContent).Report());
    return 0;
}
catch (PackException e)
{
    Console.Error.WriteLine("Velmor.Pack: " + e.Message);
    return 1;
}
