/*
 * Loads assets out of bundles and counts the uses of each bundle, so that it can be closed when
 * the last use goes. A key gives a bundle name, the name gives a record, and dependencies are
 * opened before the bundle itself. Direct loads do this within the call; async loads queue a
 * request, which Update starts once isLoading is false. Both paths take their use through
 * AddReference, and UnloadAssetBundle lowers the same counts over the same dependency graph.
 * Update also runs down the timers of released bundles waiting in delayClearList.
 */
using System.Collections;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// The loading half of the resource manager: loads at once or through a queue that runs one request at a time,
/// uses counted per group and per bundle (with the bundles it depends on), and bundles unloaded when their last
/// use is released, at once, after their alive time, or never.
/// </summary>
public partial class ResourceManager
{
    /// <summary>Scene keys end with this; loading one loads its bundles for a later scene switch.</summary>
    public const string SceneExtension = AssetTypes.SceneExtension;

    /// <summary>
    /// Request adds at the end and Update takes from the front, so requests run in the order they
    /// were made.
    /// </summary>
    public Queue<LoadAssetRequest> m_LoadRequests = new();
    /// <summary>
    /// True from the start of OnLoadAssetAsync to its finally block. Update starts no request while
    /// it is set, so leaving it set would stall the queue.
    /// </summary>
    public bool isLoading;
    LoadAssetRequest? loadingRequest;
    readonly AssetLoader m_assetLoader = new();
    /// <summary>
    /// Records with no uses left whose countdown is running. A record's ttl is non-zero while it
    /// waits here and must go back to 0 when it leaves, because UnloadAssetBundle adds a record
    /// only when ttl is 0.
    /// </summary>
    public List<AssetBundleInfo> delayClearList = [];
    // Full asset names by key, so that repeated loads do not build the same string again.
    readonly Dictionary<string, string> fullNames = new(StringComparer.Ordinal);

    /// <summary>The request whose routine is running, or null.</summary>
    public LoadAssetRequest? LoadingRequest => loadingRequest;

    /// <summary>
    /// Tested before the per-bundle count messages, so that walking a large dependency graph
    /// formats no text when debug logging is off.
    /// </summary>
    static bool DebugOn => Log.Instance.LogLevel <= Log.DEBUG;

    // ---- script-facing loads ----

    public SceneObject? LoadPrefab(string groupName, string assetName) => LoadAsset<SceneObject>(groupName, assetName);
    public EngineObject? LoadScene(string groupName, string assetName) => LoadAsset<EngineObject>(groupName, assetName);
    public AudioClip? LoadAudio(string groupName, string assetName) => LoadAsset<AudioClip>(groupName, assetName);
    public Sprite? LoadSprite(string groupName, string assetName) => LoadAsset<Sprite>(groupName, assetName);
    public Font? LoadFont(string groupName, string assetName) => LoadAsset<Font>(groupName, assetName);
    public Texture2D? LoadTexture(string groupName, string assetName) => LoadAsset<Texture2D>(groupName, assetName);
    public Mesh? LoadMesh(string groupName, string assetName) => LoadAsset<Mesh>(groupName, assetName);
    public Material? LoadMaterial(string groupName, string assetName) => LoadAsset<Material>(groupName, assetName);
    public Shader? LoadShader(string groupName, string assetName) => LoadAsset<Shader>(groupName, assetName);
    public RenderTexture? LoadRenderTexture(string groupName, string assetName) => LoadAsset<RenderTexture>(groupName, assetName);
    public TimelineAsset? LoadTimeline(string groupName, string assetName) => LoadAsset<TimelineAsset>(groupName, assetName);
    /// <summary>
    /// The key only selects the bundle here; the result holds the bundle's whole content, not one
    /// asset.
    /// </summary>
    public EngineObject[]? LoadAllAsset(string groupName, string assetName) => LoadAssetAll<EngineObject>(groupName, assetName);

    /// <summary>Loads and counts a whole atlas bundle; sprites are then picked with <see cref="GetSpriteFromAtlas"/>.</summary>
    public void LoadAtlasAsset(string groupName, string assetName) => LoadAssetAll<EngineObject>(groupName, assetName);

    /// <summary>
    /// The callback gets the object and the key. For a key without a bundle it gets null and the
    /// key at once; when the bundle itself cannot be loaded, it is disposed without being called,
    /// since no failure callback is passed on.
    /// </summary>
    public void LoadPrefabAsync(string groupName, string assetName, LuaFunction? func) => LoadAssetAsync<SceneObject>(groupName, assetName, null, func);
    /// <summary>
    /// Loads a scene's bundle; <paramref name="func"/>() when done. When the bundle cannot be loaded,
    /// <paramref name="failFunc"/>(reason) is called instead, so the game can leave the screen that waits for it.
    /// </summary>
    public void LoadSceneAsync(string groupName, string assetName, LuaFunction? func, LuaFunction? failFunc = null) =>
        Request<EngineObject>(groupName, assetName, null, func, failFunc);
    public void LoadSpriteAsync(string groupName, string assetName, LuaFunction? func) => LoadAssetAsync<Sprite>(groupName, assetName, null, func);
    public void LoadTextureAsync(string groupName, string assetName, LuaFunction? func) => LoadAssetAsync<Texture2D>(groupName, assetName, null, func);
    public void LoadMaterialAsync(string groupName, string assetName, LuaFunction? func) => LoadAssetAsync<Material>(groupName, assetName, null, func);
    public void LoadShaderAsync(string groupName, string assetName, LuaFunction? func) => LoadAssetAsync<Shader>(groupName, assetName, null, func);

    /// <summary>Loads the collection and compiles all its variants now.</summary>
    public ShaderVariantCollection? LoadShaderVariantCollection(string groupName, string assetName)
    {
        var svc = LoadAsset<ShaderVariantCollection>(groupName, assetName);
        if (svc is not null)
        {
            svc.WarmUp();
            Log.Instance.infoFormat("svc warmed up,{0},{1}", assetName, svc.ShaderCount);
        }
        else Log.Instance.info("svc warmed up failed");
        return svc;
    }

    /// <summary>Frees every loaded object that nothing refers to any more.</summary>
    public void UnloadUnusedAssets() => BuiltinResources.UnloadUnusedAssets();

    // ---- synchronous loads ----

    public T? LoadAsset<T>(string groupName, string assetName) where T : EngineObject
    {
        // The key leads to a bundle name, and the count is kept per bundle: two keys from one
        // bundle loaded by the same group give that bundle a count of 2.
        var abName = GetABName(assetName);
        if (abName is null) return null;
        var bundle = LoadBundleForUse(abName);
        if (bundle is null)
        {
            Log.Instance.warnFormat("load asset error, moduleName:{0}, abName:{1} end", groupName, abName);
            return null;
        }
        // Counted only after the bundle has opened, so a failed load leaves no use behind. The use
        // belongs to the bundle, so it is held even if the lookup below gives null.
        AddReference(groupName, abName);
        // An object that is not a T also comes back as null, through the cast.
        return bundle.LoadAsset(FullName(assetName), typeof(T)) as T;
    }

    public T[]? LoadAssetAll<T>(string groupName, string assetName) where T : EngineObject
    {
        var abName = GetABName(assetName);
        if (abName is null) return null;
        Log.Instance.infoFormat("[rmgr]load asset all moduleName:{0}, abName:{1}", groupName, assetName);
        var bundle = LoadBundleForUse(abName);
        if (bundle is null)
        {
            Log.Instance.warnFormat("load asset all error, moduleName:{0}, abName:{1}", groupName, assetName);
            return null;
        }
        // One call takes one use, however many assets the bundle returns.
        AddReference(groupName, abName);
        return bundle.LoadAllAssets<T>();
    }

    /// <summary>The usable bundle, loading it and its dependencies at once when it is not.</summary>
    AssetBundle? LoadBundleForUse(string abName)
    {
        var info = GetAssetBundleInfo(abName);
        if (info is null) return null;
        // An open bundle with an unloaded direct dependency is not usable either. The load below
        // then opens what is missing and hands back the bundle that is already open.
        var bundle = UsableBundle(info);
        if (bundle is not null) return bundle;
        var set = GetHashSet();
        // The bundle's own name goes in first, so a dependency chain that leads back to it is
        // recognised and does not recurse for ever.
        set.Add(abName);
        bundle = LoadAssetBundleSync(info, set);
        ReturnHashSet(set);
        return bundle;
    }

    string FullName(string key)
    {
        if (!fullNames.TryGetValue(key, out var full)) fullNames[key] = full = AppConst.ResourcesPath + key;
        return full;
    }

    /// <summary>
    /// The second test is the engine object's own conversion to bool: a reference that is still set
    /// can stand for a bundle that is no longer alive.
    /// </summary>
    static bool IsLoaded(AssetBundleInfo info) => info.m_AssetBundle is not null && info.m_AssetBundle;

    /// <summary>The record's bundle when it and every direct dependency are loaded; else null.</summary>
    AssetBundle? UsableBundle(AssetBundleInfo info)
    {
        // Only direct dependencies are looked at, and nothing is loaded or logged; null just tells
        // the caller to take the loading path.
        if (!IsLoaded(info)) return null;
        foreach (var dep in info.m_DepList)
            if (!m_ABMap.TryGetValue(dep, out var d) || !IsLoaded(d)) return null;
        return info.m_AssetBundle;
    }

    /// <summary>
    /// Loads a bundle after its dependencies. A dependency missing from the catalog fails the load; one whose file
    /// fails does not.
    /// </summary>
    AssetBundle? LoadAssetBundleSync(AssetBundleInfo info, HashSet<string> loading)
    {
        // Dependencies go first, depth first: with A needing B and B needing C, the order of
        // opening is C, B, A.
        foreach (var dep in info.m_DepList)
        {
            var depInfo = GetAssetBundleInfo(dep);
            if (depInfo is null) return null;
            if (!IsLoaded(depInfo) && !loading.Contains(dep))
            {
                // Names stay in the set for the whole load, so a dependency that failed to open is
                // not tried a second time through another branch.
                loading.Add(dep);
                // The result is not used: this bundle is still opened when the dependency's own
                // load gives null.
                LoadAssetBundleSync(depInfo, loading);
            }
            else if (loading.Contains(dep))
                Log.Instance.warnFormat("assetbundle loop depend abName:{0}, {1}", info.m_BundleName, dep);
        }
        // Has to come before the open below, which an older bundle of the same name would block.
        if (!IsLoaded(info)) ReleaseOrphan(info.m_BundleName);
        // The record can already be loaded here when only a dependency was missing; its bundle is
        // then reused and not opened twice.
        var bundle = IsLoaded(info) ? info.m_AssetBundle : m_assetLoader.LoadAsset(info.m_BundleName);
        if (bundle is not null) info.SetAssetBundle(bundle);
        return bundle;
    }

    /// <summary>
    /// A bundle of that name still open from before the catalog was re-read (kept, or counting down) blocks opening
    /// its file again: it is closed first, leaving the objects loaded from it alive.
    /// </summary>
    void ReleaseOrphan(string abName)
    {
        foreach (var b in AssetBundle.AllLoadedAssetBundles)
        {
            if (b.Name != abName) continue;
            // A bundle that the current record holds is in use and is not an orphan, so it stays
            // open.
            if (m_ABMap.TryGetValue(abName, out var current) && ReferenceEquals(current.m_AssetBundle, b)) return;
            b.Unload(false);
            return;
        }
    }

    // ---- counting uses ----

    /// <summary>Takes one use of a bundle for a group: the group's count and the counts of the bundle and all it reaches.</summary>
    void AddReference(string groupName, string abName)
    {
        if (!m_GroupAssetBundle.TryGetValue(groupName, out var group)) m_GroupAssetBundle[groupName] = group = new Dictionary<string, int>(StringComparer.Ordinal);
        group.TryGetValue(abName, out int count);
        // The group's own count is what UnloadAssetBundleByGroup later subtracts. If a group loads
        // from A twice, it holds 2 for A, and A and each bundle it reaches have gone up by 2.
        group[abName] = ++count;
        if (DebugOn) Log.Instance.debugFormat("[rmgr]group reference update add groupName:{0}, abName:{1}, value:{2}", groupName, abName, count);
        var set = GetHashSet();
        // Dependencies are raised in their records only, not in the group table, because the
        // release walks the graph again to find them.
        AddBundleReference(abName, set);
        ReturnHashSet(set);
    }

    void AddBundleReference(string abName, HashSet<string> visited)
    {
        // One use counts once per bundle, whatever the number of paths to it. If A needs B and C
        // and both need D, D goes up by 1, not 2. The release uses a visited set too, so both
        // sides match.
        if (!visited.Add(abName)) return;
        var info = GetAssetBundleInfo(abName);
        if (info is null) return;
        info.m_ReferencedCount++;
        if (DebugOn) Log.Instance.debugFormat("[rmgr]reference update add abName:{0}, value:{1}", abName, info.m_ReferencedCount);
        foreach (var dep in info.m_DepList) AddBundleReference(dep, visited);
    }

    /// <summary>Releases one use of the bundle and of every bundle it reaches; the group table is not touched.</summary>
    public void UnloadAssetBundle(string abName, bool unloadAllLoadObject)
    {
        var set = GetHashSet();
        UnloadAssetBundle(abName, unloadAllLoadObject, true, set, 1);
        ReturnHashSet(set);
    }

    /// <summary>
    /// Lowers the bundle's count by cutCount and, when recursive, does the same for what it depends
    /// on. The caller supplies keySet, and names already in it are skipped, so it must be empty for
    /// each separate release.
    /// </summary>
    public void UnloadAssetBundle(string abName, bool unloadAllLoadObject, bool recursive, HashSet<string> keySet, int cutCount)
    {
        if (!m_ABMap.TryGetValue(abName, out var info))
        {
            GetAssetBundleInfo(abName); // the lookup's warning
            return;
        }
        // The walk stops at a bundle that is not loaded, and does not go on to its dependencies
        // from there.
        if (!IsLoaded(info) || keySet.Contains(abName)) return;
        info.m_ReferencedCount -= cutCount;
        keySet.Add(abName);
        if (DebugOn) Log.Instance.debugFormat("[rmgr]reference update minus abName:{0}, value:{1}", abName, info.m_ReferencedCount);
        // With no uses left the alive time decides: 0 closes the bundle now, a positive value
        // starts a countdown, and a negative value matches neither branch, so the bundle stays
        // open.
        if (info.m_ReferencedCount <= 0)
        {
            if (info.aliveSeconds == 0)
            {
                var bundle = info.m_AssetBundle!;
                // Cleared before the unload, so the record does not point at a closed bundle and
                // IsLoaded gives false from here on.
                info.m_AssetBundle = null;
                bundle.Unload(unloadAllLoadObject);
                Log.Instance.infoFormat("[rmgr]unload asset assetName:{0} succ", abName);
            }
            else if (info.aliveSeconds > 0 && info.ttl == 0)
            {
                // The ttl test above keeps a record from being listed twice and a running
                // countdown from being restarted by another release. With 120 alive seconds, ttl
                // starts at 120 and Update counts it down.
                info.ttl = info.aliveSeconds;
                delayClearList.Add(info);
                Log.Instance.infoFormat("[rmgr]unload asset assetName:{0} add to delay list", abName);
            }
        }
        // ReleaseLoadedBundle stops here: it cuts the record's whole count and leaves the
        // dependencies to their own calls.
        if (!recursive) return;
        foreach (var dep in info.m_DepList) UnloadAssetBundle(dep, unloadAllLoadObject, true, keySet, cutCount);
    }

    /// <summary>Drops every use of a loaded bundle before its record goes, for re-reading the catalog.</summary>
    partial void ReleaseLoadedBundle(AssetBundleInfo info, HashSet<string> keySet) =>
        UnloadAssetBundle(info.m_BundleName, false, false, keySet, info.m_ReferencedCount);

    /// <summary>Releases every use taken under the group, now or (with the routine) after a delay.</summary>
    public void UnloadAssetBundleByGroup(string groupName, bool unloadAllLoadObject = true, bool useCoroutine = true, float delaySecs = 5)
    {
        if (!m_GroupAssetBundle.TryGetValue(groupName, out var group)) return;
        // A copy of the names, since the loop removes entries from the group as it goes.
        var names = group.Keys.ToList();
        var set = GetHashSet();
        foreach (var abName in names)
        {
            // The count is fixed now, even for a delayed release. If the group held 3 uses and
            // loads the bundle once more during the delay, the record goes from 3 to 4 and then to
            // 1, so the bundle stays open for the new use.
            int count = group[abName];
            if (GetAssetBundleInfo(abName) is not null)
            {
                if (useCoroutine) StartCoroutine(ReleaseLater(groupName, abName, count, unloadAllLoadObject, delaySecs));
                else
                {
                    Log.Instance.infoFormat("[rmgr]unload by group groupName:{0}, abName:{1}, value:{2} start", groupName, abName, count);
                    // Emptied for each name, because a shared dependency must be lowered for each
                    // of them. If A is held twice and B once and both need D, D has to lose 2 and
                    // then 1.
                    set.Clear();
                    UnloadAssetBundle(abName, unloadAllLoadObject, true, set, count);
                    Log.Instance.infoFormat("[rmgr]unload by group groupName:{0}, abName:{1}, value:{2} end", groupName, abName, count);
                }
            }
            group.Remove(abName);
        }
        // The group's entry goes at once even when the releases are delayed, so a second call
        // finds nothing to release twice, and new loads start a fresh table.
        m_GroupAssetBundle.Remove(groupName);
        Log.Instance.infoFormat("[rmgr]unload group groupName:{0}", groupName);
        ReturnHashSet(set);
    }

    IEnumerator ReleaseLater(string groupName, string abName, int count, bool unloadAllLoadObject, float delaySecs)
    {
        // A delay of zero or less still waits for one yield, so the release does not happen inside
        // the caller's loop.
        if (delaySecs > 0) yield return new WaitForSeconds(delaySecs);
        else yield return null;
        Log.Instance.infoFormat("[rmgr]unload by group groupName:{0}, abName:{1}, value:{2} start", groupName, abName, count);
        var set = new HashSet<string>(StringComparer.Ordinal);
        UnloadAssetBundle(abName, unloadAllLoadObject, true, set, count);
        Log.Instance.infoFormat("[rmgr]unload by group groupName:{0}, abName:{1}, value:{2} end", groupName, abName, count);
    }

    /// <summary>Sets the alive time of the key's bundle and of every bundle it reaches; a running countdown is kept.</summary>
    public void SetAssetAliveTime(string assetName, int aliveMinute)
    {
        // An unknown key, or one whose bundle has no record, is ignored.
        if (!m_FileABMap.TryGetValue(assetName, out var abName) || !m_ABMap.ContainsKey(abName)) return;
        var set = GetHashSet();
        SetAliveTime(abName, aliveMinute, set);
        ReturnHashSet(set);
    }

    void SetAliveTime(string abName, int aliveMinute, HashSet<string> visited)
    {
        if (!visited.Add(abName) || !m_ABMap.TryGetValue(abName, out var info)) return;
        info.UpdateAliveMinute(aliveMinute);
        Log.Instance.infoFormat("[rmgr]set asset aliveTime abName:{0}, value:{1}", abName, aliveMinute);
        // Dependencies need the time as well: a release lowers their counts in the same walk, and
        // one with an alive time of 0 would close while this bundle is still counting down.
        foreach (var dep in info.m_DepList) SetAliveTime(dep, aliveMinute, visited);
    }

    /// <summary>The sprite named picName in the already loaded bundle of the key; loads nothing and takes no use.</summary>
    public Sprite? GetSpriteFromAtlas(string picName, string assetName)
    {
        var abName = GetABName(assetName);
        if (abName is null) return null;
        Log.Instance.infoFormat("[rmgr]get sprite from atlas picName:{0}, abName:{1}", picName, assetName);
        // Gives null unless the bundle and its direct dependencies are already open, so
        // LoadAtlasAsset, or another load from that bundle, has to come first.
        if (!m_ABMap.TryGetValue(abName, out var info) || UsableBundle(info) is not { } bundle) return null;
        var all = bundle.LoadAllAssets();
        foreach (var o in all)
            if (o.GetType() == typeof(Sprite) && o.Name == picName) return (Sprite)o;
        return null;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (delayClearList.Count > 0) AdvanceDelayedUnloads(Time.DeltaTime);
        // At most one request starts per frame, and the next one waits for an Update after the
        // current routine has ended.
        if (!isLoading && m_LoadRequests.Count > 0) StartCoroutine(OnLoadAssetAsync(m_LoadRequests.Dequeue()));
    }

    void AdvanceDelayedUnloads(float dt)
    {
        for (int i = 0; i < delayClearList.Count; i++)
        {
            var info = delayClearList[i];
            // The bundle was taken into use again during its countdown. It leaves the list still
            // open, and its next last release starts from the full alive time.
            if (info.m_ReferencedCount > 0)
            {
                info.ttl = 0;
                // The following record moves into this index, so stepping back keeps it from being
                // skipped: after removing index 1, the old index 2 is the next one visited.
                delayClearList.RemoveAt(i--);
                continue;
            }
            info.ttl -= dt;
            // With 0.01 s left and a frame of 0.016 s, ttl becomes -0.006 and the bundle is closed
            // in this frame.
            if (info.ttl > 0) continue;
            var bundle = info.m_AssetBundle;
            info.m_AssetBundle = null;
            info.ttl = 0;
            // Passes true whatever flag the release was given, as the record does not keep that
            // flag. The bundle can be null if its alive time was set to 0 during the countdown and
            // a further release closed it first.
            bundle?.Unload(true);
            delayClearList.RemoveAt(i--);
            Log.Instance.infoFormat("[rmgr]delay clear assetName:{0}", info.m_BundleName);
        }
    }

    // ---- queued loads ----

    public void LoadAssetAsync<T>(string groupName, string assetName, Action<object[]>? action, LuaFunction? func) where T : EngineObject =>
        AddLoadABRequest<T>(groupName, assetName, action, func);

    public void AddLoadABRequest<T>(string groupName, string assetName, Action<object[]>? action, LuaFunction? func) where T : EngineObject =>
        Request<T>(groupName, assetName, action, func, null);

    /// <summary>
    /// Turns a call into a queued request; no bundle is opened and no use is taken until the
    /// request runs.
    /// </summary>
    void Request<T>(string groupName, string assetName, Action<object[]>? action, LuaFunction? func, LuaFunction? failFunc) where T : EngineObject
    {
        var abName = GetABName(assetName);
        if (abName is null)
        {
            // A key without a bundle does not enter the queue. The failure callback is disposed
            // uncalled, and func runs inside this call with null and the key, so callers must
            // expect it before the method returns.
            failFunc?.Dispose();
            if (func is not null)
            {
                try { ScriptCall.Run<EngineObject?, string>(func, null, assetName); }
                finally { func.Dispose(); }
            }
            return;
        }
        Log.Instance.infoFormat("[rmgr]载入素材 模块名称：[{0}]   资源名称：[{1}]", groupName, abName);
        // From here the request owns both callbacks. Each is disposed once, by Fail, CallScript or
        // the routine's finally block, and its field is set to null.
        m_LoadRequests.Enqueue(new LoadAssetRequest
        {
            m_AssetType = typeof(T),
            m_AssetName = assetName,
            m_LuaFunc = func,
            m_FailFunc = failFunc,
            m_SharpFunc = action,
            m_GroupName = groupName,
            m_ABName = abName,
        });
    }

    IEnumerator OnLoadAssetAsync(LoadAssetRequest request)
    {
        isLoading = true;
        loadingRequest = request;
        // Collects the load errors reported while this request runs; the first one becomes the
        // reason given to the failure callback.
        var errors = new LoadErrorCapture();
        try
        {
            // The catalog may have been re-read while the request waited.
            var info = GetAssetBundleInfo(request.m_ABName);
            if (info is null)
            {
                Log.Instance.warnFormat("OnLoadAssetAsync error, abName:{0}", request.m_ABName);
                Fail(request, errors.First);
                yield break;
            }
            var bundle = UsableBundle(info);
            // Taken before the waits that follow. A bundle or dependency that is counting down
            // would otherwise still have no uses, and AdvanceDelayedUnloads could close it in the
            // middle of this load.
            AddReference(request.m_GroupName, request.m_ABName);
            request.totalSize = info.fileSize + info.retainedSize;
            if (bundle is null)
            {
                var set = GetHashSet();
                set.Add(request.m_ABName);
                // An iterator cannot have out or ref parameters, so a one-element array, shared by
                // all nested routines, carries the failure back.
                var failed = new bool[1];
                yield return StartCoroutine(LoadAssetBundleAsync(info, request, set, failed));
                ReturnHashSet(set);
                // Stricter than the direct load: a direct dependency whose file did not open
                // leaves failed[0] false, but UsableBundle then gives null and the request fails.
                bundle = failed[0] ? null : UsableBundle(info);
            }
            if (bundle is null)
            {
                Log.Instance.warnFormat("OnLoadAssetAsync error, abName:{0}", request.m_ABName);
                Fail(request, errors.First);
                yield break;
            }

            if (request.m_AssetName.EndsWith(SceneExtension, StringComparison.Ordinal))
            {
                // A scene has no asset to fetch from the bundle: having it open is enough, and the
                // callback runs without arguments.
                CallScript(request, () => ScriptCall.Run(request.m_LuaFunc!));
                yield break;
            }
            var op = bundle.LoadAssetAsync(FullName(request.m_AssetName), request.m_AssetType);
            yield return op;
            // The asset is passed on as it is, so the script can receive null when the bundle does
            // not give one.
            CallScript(request, () => ScriptCall.Run(request.m_LuaFunc!, op.Asset, request.m_AssetName));
        }
        finally
        {
            // Runs on each way out, including the early breaks and an exception. On success this
            // is where the unused failure callback is released, and clearing isLoading lets the
            // next request start.
            errors.Dispose();
            request.m_FailFunc?.Dispose();
            request.m_FailFunc = null;
            isLoading = false;
            loadingRequest = null;
        }
    }

    /// <summary>Releases the done-callback unused and tells the failure callback why.</summary>
    static void Fail(LoadAssetRequest request, string? reason)
    {
        request.m_LuaFunc?.Dispose();
        request.m_LuaFunc = null;
        var fail = request.m_FailFunc;
        if (fail is null) return;
        // Cleared before the call, so the routine's finally block does not dispose the same
        // callback again.
        request.m_FailFunc = null;
        // Uses a general message when no load error was captured. A script error in the callback
        // is logged and goes no further.
        try { ScriptCall.Run(fail, reason ?? $"asset bundle \"{request.m_ABName}\" cannot be loaded"); }
        catch (Exception e) { Log.Instance.errorFormat("async load asset {0}, call lua error", e, request.m_AssetName); }
        finally { fail.Dispose(); }
    }

    static void CallScript(LoadAssetRequest request, Action call)
    {
        // Without a callback the delegate is not run, which is why the callers' delegates can use
        // m_LuaFunc without a null test.
        if (request.m_LuaFunc is null) return;
        try { call(); }
        catch (Exception e)
        {
            // Logged and not rethrown, so an error in one script callback does not break the
            // routine that drives the queue.
            Log.Instance.errorFormat("async load asset {0}, call lua error", e, request.m_AssetName);
        }
        finally
        {
            request.m_LuaFunc.Dispose();
            request.m_LuaFunc = null;
        }
    }

    /// <summary>Opens a bundle across frames after its dependencies, counting their sizes into the request.</summary>
    IEnumerator LoadAssetBundleAsync(AssetBundleInfo info, LoadAssetRequest request, HashSet<string> loading, bool[] failed)
    {
        foreach (var dep in info.m_DepList)
        {
            var depInfo = GetAssetBundleInfo(dep);
            if (depInfo is null)
            {
                // Every level tests this flag after its nested load, so one dependency missing
                // from the catalog ends the whole chain, at any depth.
                failed[0] = true;
                yield break;
            }
            if (!IsLoaded(depInfo) && !loading.Contains(dep))
            {
                loading.Add(dep);
                yield return StartCoroutine(LoadAssetBundleAsync(depInfo, request, loading, failed));
                if (failed[0]) yield break;
            }
            else if (loading.Contains(dep))
            {
                Log.Instance.warnFormat("assetbundle loop depend abName:{0}, {1}", info.m_BundleName, dep);
                // Waits for one yield and goes on without loading the dependency or adding its
                // size again.
                yield return null;
            }
            else request.loadedSize += depInfo.fileSize;
        }
        // Tested only after the dependency waits, since a direct load may have opened the bundle
        // in the meantime.
        if (!IsLoaded(info))
        {
            ReleaseOrphan(info.m_BundleName);
            // The request is shared by the whole chain and still holds the state of the dependency
            // loaded before. Without this reset, a load that fails early could leave that older
            // file request to be read as this bundle's result.
            request.loadBundle = info;
            request.loadFileRequest = null;
            request.asyncOp = null;
            yield return StartCoroutine(m_assetLoader.LoadAssetAsync(info.m_BundleName, request));
            // Accepts the result only if the request still belongs to this record and a bundle was
            // opened. Otherwise the record stays unloaded, which UsableBundle notices at the end.
            if (request.loadBundle == info && request.loadFileRequest is AssetBundleCreateRequest { AssetBundle: { } opened })
                info.SetAssetBundle(opened);
            // Added even when the open failed, because it measures work done. With a loaded
            // dependency of 40, a new one of 60 and a bundle of 100, loadedSize grows by 40, 60
            // and 100 to 200.
            request.loadedSize += info.fileSize;
        }
        else request.loadedSize += info.fileSize;
    }
}
