using Velmor.Pack;

// velmor-pack --source game --out DIR
string? source = null, output = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: Velmor.Pack --source <game folder> --out <streaming-assets folder>");
            return 0;
        default:
            Console.Error.WriteLine($"Velmor.Pack: unknown or incomplete option \"{args[i]}\"");
            return 2;
    }
}
if (source is null || output is null)
{
    Console.Error.WriteLine("usage: Velmor.Pack --source <game folder> --out <streaming-assets folder>");
    return 2;
}

try
{
    var result = new Packer(source, output).Run();
    foreach (var line in result.Report()) Console.WriteLine(line);
    return 0;
}
catch (PackException e)
{
    Console.Error.WriteLine("Velmor.Pack: " + e.Message);
    return 1;
}
