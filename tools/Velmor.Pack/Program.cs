/*
 * Turns command-line options into up to three jobs that share one signing key: exporting its
 * public half, packing the source folder, and packing its DevContent subfolder. Options are parsed
 * and checked before the key is touched, so a usage error exits with 2 and creates no key file. A
 * PackException from any job ends the run with 1, leaving the output of earlier jobs in place.
 */
using Velmor.Pack;

// velmor-pack --source game --out DIR [--dev-content DIR] [--key FILE] [--export-public-key FILE]
const string Usage = "usage: Velmor.Pack --source <game folder> [--out <streaming-assets folder>] [--dev-content <dev server folder>] "
    + "[--key <signing key file>] [--export-public-key <file>]";
string? source = null, output = null, devContent = null, keyPath = null, exportPublic = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value, so a trailing "--out" falls through to default and
        // exits with 2. A repeated option keeps its last value.
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--dev-content" when i + 1 < args.Length: devContent = args[++i]; break;
        case "--key" when i + 1 < args.Length: keyPath = args[++i]; break;
        case "--export-public-key" when i + 1 < args.Length: exportPublic = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"Velmor.Pack: unknown or incomplete option \"{args[i]}\"");
            return 2;
    }
}
// Export alone is enough to run. With it, "--source game" and no destination also passes, and both
// packing steps are skipped.
if ((source is null || (output is null && devContent is null)) && exportPublic is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

try
{
    keyPath = Path.GetFullPath(keyPath ?? SigningKey.DefaultPath);
    // An export-only run also creates the key when none exists.
    var (key, created) = SigningKey.LoadOrCreate(keyPath);
    using (key)
    {
        if (created) Console.WriteLine($"created the content signing key {keyPath} (keep it private, outside the project)");
        Console.WriteLine($"signing with key {VelmorFramework.ContentList.Fingerprint(key)} ({keyPath})");
        if (exportPublic is not null)
        {
            SigningKey.ExportPublic(key, exportPublic);
            Console.WriteLine($"wrote the public key to {exportPublic}");
        }
        if (source is not null && output is not null)
        {
            var result = new Packer(source, output, key).Run();
            foreach (var line in result.Report()) Console.WriteLine(line);
        }
        // The content pack the game downloads from the dev server (<source>/DevContent).
        if (source is not null && devContent is not null)
            Console.WriteLine(DevContentPacker.Run(Path.Combine(source, "DevContent"), devContent, key).Report());
    }
    return 0;
}
catch (PackException e)
{
    Console.Error.WriteLine("Velmor.Pack: " + e.Message);
    return 1;
}
