namespace Velmor.Pack;

/// <summary>Stops the packer; the message names the source file (and line) at fault.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);
