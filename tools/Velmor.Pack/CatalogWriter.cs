/*
 * Turns bundle records into an indented XML document, built in memory and returned as bytes. One
 * forward pass keeps the caller's order of bundles, dependencies and assets, and copies names and
 * sizes as given, so the caller must have worked out the sizes beforehand.
 */
using System.Text;
using System.Xml;

namespace Velmor.Pack;

/// <summary>A bundle as the catalog lists it.</summary>
public sealed record CatalogBundle(
    string BundleName, long FileSize, long RetainedSize, IReadOnlyList<string> Dependencies,
    IReadOnlyList<(string FileName, string AssetName)> Assets);

/// <summary>Writes "StreamingAssets.xml": one entry per bundle with its sizes, dependencies and assets.</summary>
public static class CatalogWriter
{
    public static byte[] Write(IEnumerable<CatalogBundle> bundles)
    {
        var stream = new MemoryStream();
        // Passing false leaves out the byte order mark, so the bytes start directly with the XML
        // declaration.
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
        // The writer buffers its output; disposing it at the end of this block flushes the rest
        // into the stream, so ToArray must stay after the block.
        using (var xml = XmlWriter.Create(stream, settings))
        {
            xml.WriteStartElement("bundles");
            foreach (var b in bundles)
            {
                xml.WriteStartElement("bundle");
                xml.WriteElementString("bundleName", b.BundleName);
                // The invariant culture keeps the digits and sign independent of the machine's
                // regional settings.
                xml.WriteElementString("fileSize", b.FileSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
                xml.WriteElementString("retainedSize", b.RetainedSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // A bundle without dependencies gets no deps element at all, whereas files is
                // written even when it has no entries.
                if (b.Dependencies.Count > 0)
                {
                    xml.WriteStartElement("deps");
                    foreach (var dep in b.Dependencies) xml.WriteElementString("dep", dep);
                    xml.WriteEndElement();
                }
                xml.WriteStartElement("files");
                foreach (var (fileName, assetName) in b.Assets)
                {
                    xml.WriteStartElement("file");
                    xml.WriteElementString("fileName", fileName);
                    xml.WriteElementString("assetName", assetName);
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
        }
        return stream.ToArray();
    }
}
