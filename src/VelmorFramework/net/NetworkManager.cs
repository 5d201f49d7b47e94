/*
 * Steps the registered socket clients from the manager's Update and builds HTTP request, download
 * and upload objects. Each HTTP operation has a script form that wraps its LuaFunction in a
 * delegate and passes it to the C# form, which constructs the object. The Create methods return
 * that object without calling Start; DownLoadFile and UploadFile create and start it in one call.
 * A SocketClient adds itself to the list in its constructor and leaves it in CloseSocket.
 */
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>
/// Drives every registered socket client once per frame and makes HTTP requests, downloads and uploads whose
/// completion or progress calls a script function.
/// </summary>
public class NetworkManager : VelmorManager
{
    private readonly List<SocketClient> clientList = new(2);

    protected override void Update() => UpdateClients();

    /// <summary>The per-frame step: every client by index, the count read again before each step.</summary>
    public void UpdateClients()
    {
        // A step can run a script callback that creates or closes a client and so changes this
        // list; a foreach would then throw.
        for (int i = 0; i < clientList.Count; i++)
            clientList[i].Update();
    }

    /// <summary>
    /// Duplicates are not checked: a client added twice is stepped twice a frame.
    /// </summary>
    public void AddSocketClient(SocketClient client) => clientList.Add(client);

    public void RemoveSocketClient(SocketClient client) => clientList.Remove(client);

    internal IReadOnlyList<SocketClient> Clients => clientList;

    public HTTPRequest CreateHTTPRequest(string url, string method, LuaFunction? callback, int timeout) =>
        CreateHTTPRequest(url, method, callback == null ? null : r => callback.Call(r), timeout);

    [LuaHide]
    public HTTPRequest CreateHTTPRequest(string url, string method, Action<HTTPResponse>? callback, int timeout) =>
        new(url, method, timeout, callback);

    public HTTPDownLoad DownLoadFile(string url, string savePath, LuaFunction? callback, int timeout) =>
        DownLoadFile(url, savePath, ToAction(callback), timeout);

    [LuaHide]
    public HTTPDownLoad DownLoadFile(string url, string savePath, Action? callback, int timeout)
    {
        var download = CreateDownLoadFileRequest(url, savePath, callback, timeout);
        download.Start();
        return download;
    }

    public HTTPDownLoad CreateDownLoadFileRequest(string url, string savePath, LuaFunction? callback, int timeout) =>
        CreateDownLoadFileRequest(url, savePath, ToAction(callback), timeout);

    [LuaHide]
    public HTTPDownLoad CreateDownLoadFileRequest(string url, string savePath, Action? callback, int timeout) =>
        new(url, savePath, timeout, callback);

    public HTTPUpload UploadFile(string url, string fileName, string filePath, LuaFunction? callback, int timeout) =>
        UploadFile(url, fileName, filePath, ToAction(callback), timeout);

    [LuaHide]
    public HTTPUpload UploadFile(string url, string fileName, string filePath, Action? callback, int timeout)
    {
        var upload = CreateUploadFileRequest(url, fileName, filePath, callback, timeout);
        upload.Start();
        return upload;
    }

    public HTTPUpload CreateUploadFileRequest(string url, string fileName, string filePath, LuaFunction? callback, int timeout) =>
        CreateUploadFileRequest(url, fileName, filePath, ToAction(callback), timeout);

    [LuaHide]
    public HTTPUpload CreateUploadFileRequest(string url, string fileName, string filePath, Action? callback, int timeout) =>
        new(url, fileName, filePath, timeout, callback);

    /// <summary>
    /// A null function stays a null delegate, not a lambda that would fail on the null when called.
    /// </summary>
    private static Action? ToAction(LuaFunction? callback) => callback == null ? null : () => callback.Call();

    protected override void OnDestroy()
    {
        // SocketClient.OnDestroy disposes its socket without calling RemoveSocketClient, so the
        // list does not change during this foreach.
        foreach (SocketClient client in clientList) client.OnDestroy();
        Log.Instance.info("~NetworkManager was destroy");
    }
}
