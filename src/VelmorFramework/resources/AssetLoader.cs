using System.Collections;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Opens bundle files for the resource manager, found by bundle name through the asset search directories and
/// checked against the signed content list when the host requires it.
/// </summary>
public class AssetLoader
{
    /// <summary>The opened bundle, or null when its file is missing or cannot be read.</summary>
    public AssetBundle? LoadAsset(string fileName)
    {
        var path = FileUtils.GetFilePath(fileName);
        return path is null ? null : AssetBundle.LoadFromFile(path, ContentIntegrity.BundleCheck(fileName, path));
    }

    /// <summary>
    /// Opens the bundle across frames, storing the operation in the request so that its progress shows; a missing
    /// file waits one frame and leaves the request alone.
    /// </summary>
    public IEnumerator LoadAssetAsync(string fileName, LoadAssetRequest loadingRequest)
    {
        var path = FileUtils.GetFilePath(fileName);
        if (path is null)
        {
            yield return null;
            yield break;
        }
        var op = AssetBundle.LoadFromFileAsync(path, ContentIntegrity.BundleCheck(fileName, path));
        loadingRequest.loadFileRequest = op;
        loadingRequest.asyncOp = op;
        yield return op;
    }
}
