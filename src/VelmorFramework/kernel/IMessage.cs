/*
 * Pairs a read-only name with a replaceable body and type.
 */
namespace VelmorFramework;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}
