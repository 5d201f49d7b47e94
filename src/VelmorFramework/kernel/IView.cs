/*
 * Lets an object receive the messages that IController registers it for.
 */
namespace VelmorFramework;

public interface IView
{
    void OnMessage(IMessage message);
}
