/*
 * Holds a message name fixed at construction, beside a body and type that stay replaceable.
 */
namespace VelmorFramework;

public class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name, object? body = null, string? type = null)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;
    public object? Body { get => m_body; set => m_body = value; }
    public string? Type { get => m_type; set => m_type = value; }

    /// <summary>
    /// A null body or type is printed as "null"; a message with only a name gives "Body:null".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + m_name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
}
