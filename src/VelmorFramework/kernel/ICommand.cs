/*
 * Gives a command one entry point, which receives the whole message.
 */
namespace VelmorFramework;

public interface ICommand
{
    void Execute(IMessage message);
}
