using System.Text;

namespace Velmor.Client;

/// <summary>
/// A console writer opened on a worker: opening the console's writers takes milliseconds (its encoding, the
/// terminal's set-up), which the window need not wait for. Writing waits until it is open.
/// </summary>
internal sealed class ConsoleWriter(Func<TextWriter> open) : TextWriter
{
    readonly Task<TextWriter> opening = Task.Run(open);

    TextWriter Writer => opening.GetAwaiter().GetResult();

    public override Encoding Encoding => Writer.Encoding;
    public override void Write(char value) => Writer.Write(value);
    public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);
    public override void Write(string? value) => Writer.Write(value);
    public override void WriteLine(string? value) => Writer.WriteLine(value);
    public override void Flush() => Writer.Flush();
}
