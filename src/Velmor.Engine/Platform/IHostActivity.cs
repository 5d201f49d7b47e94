namespace Velmor;

/// <summary>
/// The native host activity of a mobile build, called by method name. Desktop hosts have none
/// (<see cref="Application.HostActivity"/> is null); tests plug a scripted one in.
/// </summary>
public interface IHostActivity
{
    T Call<T>(string method, params object[] args);
    void Call(string method, params object[] args);
}
